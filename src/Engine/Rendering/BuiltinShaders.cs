namespace Engine;

/// <summary>
/// GLSL 330 text of the built-in shaders. Positions and normals arrive in the engine's own left-handed space;
/// only the projection turns them into clip space, so lighting and fog work in world units as the game sees them.
/// The lit and unlit ones are compiled in variants (<see cref="ShaderKeys"/>): a draw gets the one without the
/// texture reads, light loop and discard it does not need. Under software GL a texture read costs about as much
/// as the rest of a pixel and a branch on a uniform does not skip it, so what a variant leaves out is work saved
/// on every pixel it draws.
/// </summary>
internal static class BuiltinShaders
{
    private const string FogFunction = @"
uniform int _FogMode;
uniform vec4 _FogColor;
uniform vec3 _FogParams;   // start, end, density
uniform vec3 _CameraPos;

// 1 = clear air, 0 = all fog.
float fogVisibility(vec3 worldPos)
{
    if (_FogMode == 0) return 1.0;
    float d = distance(worldPos, _CameraPos);
    if (_FogMode == 1) return clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0);
    float k = _FogParams.z * d;
    if (_FogMode == 2) return clamp(exp(-k), 0.0, 1.0);
    return clamp(exp(-k * k), 0.0, 1.0);
}
";

    // Instanced variants (compiled with INSTANCED defined) read each object's matrices from per-instance attributes.
    // Skinned variants (SKINNED) blend up to four bones' matrices per vertex, each bone three rows of _Bones.
    private const string InstanceInputs = @"
#ifdef INSTANCED
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec3 instanceNormal0;
layout(location = 13) in vec3 instanceNormal1;
layout(location = 14) in vec3 instanceNormal2;
uniform mat4 _ViewProj;
#elif defined(SKINNED)
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
uniform vec4 _Bones[96];
uniform mat4 _ViewProj;
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
";

    internal const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
" + InstanceInputs + @"
uniform vec4 _MainTex_ST;
out vec3 fragWorldPos;
out vec2 fragUV;
out vec2 fragRawUV;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
#ifdef INSTANCED
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragNormal = mat3(instanceNormal0, instanceNormal1, instanceNormal2) * vertexNormal;
    gl_Position = _ViewProj * world;
#elif defined(SKINNED)
    ivec4 b = ivec4(vertexBoneIds) * 3;
    vec4 w = vertexBoneWeights;
    vec4 r0 = _Bones[b.x] * w.x + _Bones[b.y] * w.y + _Bones[b.z] * w.z + _Bones[b.w] * w.w;
    vec4 r1 = _Bones[b.x + 1] * w.x + _Bones[b.y + 1] * w.y + _Bones[b.z + 1] * w.z + _Bones[b.w + 1] * w.w;
    vec4 r2 = _Bones[b.x + 2] * w.x + _Bones[b.y + 2] * w.y + _Bones[b.z + 2] * w.z + _Bones[b.w + 2] * w.w;
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 world = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
    fragNormal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
    gl_Position = _ViewProj * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    fragRawUV = vertexTexCoord;
    fragUV = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
}
";

    internal const string LitFragment = @"#version 330
in vec3 fragWorldPos;
in vec2 fragUV;
in vec2 fragRawUV;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _EmissionMap;
uniform sampler2D _BakedMap;
uniform vec4 _Color;
uniform vec4 _Tint;
uniform vec4 _EmissionColor;
uniform vec4 _EmissionMap_ST;
uniform float _AlphaCut;
uniform vec3 _SunDir;
uniform vec3 _SunColor;
uniform vec3 _Ambient;
uniform int _PointCount;
uniform vec4 _PointPos[8];
uniform vec4 _PointColor[8];
uniform vec4 _BakedTint;
uniform vec4 _BakedRect;
uniform float _BakedOn;
" + FogFunction + @"
void main()
{
#ifdef MAIN_TEX
    vec4 albedo = texture(_MainTex, fragUV) * _Color * _Tint * fragColor;
#else
    vec4 albedo = _Color * _Tint * fragColor;
#endif
#ifdef CUTOUT
    if (albedo.a < _AlphaCut) discard;
#endif
    vec3 n = normalize(fragNormal);
    vec3 light = _Ambient + _SunColor * max(dot(n, -_SunDir), 0.0);
#ifdef POINT_LIGHTS
    for (int i = 0; i < _PointCount; i++)
    {
        vec3 d = _PointPos[i].xyz - fragWorldPos;
        float dist = length(d);
        float att = clamp(1.0 - dist / _PointPos[i].w, 0.0, 1.0);
        light += _PointColor[i].rgb * (att * att) * max(dot(n, d / max(dist, 0.0001)), 0.0);
    }
#endif
    light *= _BakedTint.rgb;
#ifdef BAKED
    if (_BakedOn > 0.5)
        light += texture(_BakedMap, (fragWorldPos.xz - _BakedRect.xy) / _BakedRect.zw).rgb * _BakedOn;
#endif
    vec3 rgb = albedo.rgb * light;
#ifdef EMISSION
    vec2 euv = fragRawUV * _EmissionMap_ST.xy + _EmissionMap_ST.zw;
    rgb += _EmissionColor.rgb * texture(_EmissionMap, euv).rgb;
#endif
    rgb = mix(_FogColor.rgb, rgb, fogVisibility(fragWorldPos));
    finalColor = vec4(rgb, albedo.a);
}
";

    // Unlit surfaces use the same vertex stage; the normal they do not read is dropped by the compiler.
    internal const string UnlitVertex = LitVertex;

    internal const string UnlitFragment = @"#version 330
in vec3 fragWorldPos;
in vec2 fragUV;
in vec2 fragRawUV;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Tint;
uniform float _Progress;
uniform float _AlphaCut;
uniform float _Additive;
" + FogFunction + @"
void main()
{
    // _Progress below 1 hides what lies beyond it along u (a rope unrolling along its line); at 1, the default,
    // nothing is cut, so meshes with tiled UVs (u above 1) draw whole.
#ifdef CUTOUT
    if (_Progress < 1.0 && fragRawUV.x > _Progress) discard;
#endif
#ifdef MAIN_TEX
    vec4 c = texture(_MainTex, fragUV) * _Color * _Tint * fragColor;
#else
    vec4 c = _Color * _Tint * fragColor;
#endif
#ifdef CUTOUT
    if (c.a < _AlphaCut) discard;
#endif
    float v = fogVisibility(fragWorldPos);
    if (_Additive > 0.5) c.rgb *= v;
    else c.rgb = mix(_FogColor.rgb, c.rgb, v);
    finalColor = c;
}
";

    internal const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform float _Rotation;
out vec3 fragDir;
void main()
{
    // Turning the sky by +_Rotation about the vertical means looking up the panorama at -_Rotation. A turn is
    // linear, so it is done per corner rather than per pixel.
    float a = radians(_Rotation);
    vec3 v = vertexPosition;
    fragDir = vec3(v.x * cos(a) - v.z * sin(a), v.y, v.x * sin(a) + v.z * cos(a));
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = p.xyww;
}
";

    internal const string SkyFragment = @"#version 330
in vec3 fragDir;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform float _MainTex_Set;
uniform sampler2D _EmissionMap;
uniform float _EmissionMap_Set;
uniform vec4 _Tint;
uniform vec4 _SkyTopColor;
uniform vec4 _SkyHorizonColor;
uniform vec4 _SkyGroundColor;
uniform float _Exponent;
uniform vec4 _EmissionColor;
const float PI = 3.14159265;
void main()
{
    // Already turned; a turn about the vertical keeps the height, so the gradient reads it too.
    vec3 d = normalize(fragDir);
    // The panorama (MAIN_TEX) and the emission map are looked up by longitude and latitude; a gradient sky needs neither.
#if defined(MAIN_TEX) || defined(EMISSION)
    vec2 uv = vec2(0.5 + atan(d.x, d.z) / (2.0 * PI), 0.5 + asin(clamp(d.y, -1.0, 1.0)) / PI);
#endif
#ifdef MAIN_TEX
    vec3 sky = texture(_MainTex, uv).rgb;
#else
    vec3 sky;
    if (d.y >= 0.0) sky = mix(_SkyHorizonColor.rgb, _SkyTopColor.rgb, pow(d.y, max(_Exponent, 0.01)));
    else sky = mix(_SkyHorizonColor.rgb, _SkyGroundColor.rgb, pow(-d.y, max(_Exponent, 0.01)));
#endif
    vec3 rgb = sky * _Tint.rgb;
#ifdef EMISSION
    if (_EmissionMap_Set > 0.5) rgb += _EmissionColor.rgb * texture(_EmissionMap, uv).rgb;
#endif
    finalColor = vec4(rgb, 1.0);
}
";
}
