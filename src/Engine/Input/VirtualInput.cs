namespace Engine;

/// <summary>
/// One named axis of the virtual input layer, owned by the widget that writes it. Make one, register it with
/// <see cref="VirtualInput.RegisterAxis(VirtualAxis)"/> when the widget switches on, write it with
/// <see cref="Update"/>, and <see cref="Remove"/> it when the widget switches off.
/// </summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name, bool matchWithDevice = true)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        MatchWithDevice = matchWithDevice;
    }

    public string Name { get; }

    /// <summary>
    /// Kept for widgets that state it; reads never fall back to a device axis of the same name, so it changes
    /// nothing (the desktop mapping feeds the layer instead).
    /// </summary>
    public bool MatchWithDevice { get; set; }

    /// <summary>The value last written (readers of the name see it only while this axis is the registered one).</summary>
    public float Value { get; private set; }

    /// <summary>Whether this object is the registered writer of its name.</summary>
    public bool IsRegistered => VirtualInput.IsOwner(this);

    public void Update(float value) => Value = float.IsFinite(value) ? value : 0f;

    /// <summary>Unregisters the axis if it is the registered writer of its name.</summary>
    public void Remove() => VirtualInput.UnregisterAxis(this);

    public override string ToString() => $"VirtualAxis({Name} = {Value})";
}

/// <summary>
/// The virtual input layer: named axes that on-screen widgets (and the desktop mapping) write and the game
/// reads, and named buttons pressed and released by name.
/// <para>Axes: a name has at most one registered writer; a second registration of a registered name is
/// refused with a warning. <see cref="GetAxis"/> returns the registered writer's value combined with the
/// desktop mapping's value for the name (the one of larger magnitude wins; 0 when neither exists).
/// <see cref="GetAxisVirtual"/> returns the registered writer's value alone (0 when nobody owns the name),
/// without any device input.</para>
/// <para>Buttons are created on first use. A button is held while pressed by name or while a mapped device
/// control holds it; a release by name also cancels a device hold until that key or button is let go.
/// "Went down" and "went up" are one-frame edges: read outside physics steps they are true during the frame
/// (by <see cref="Time.FrameCount"/>) in which the change happened; read inside a physics step they are true
/// in every physics step of the first frame whose physics steps run after the change, so a press made by a
/// pointer event or a frame callback is seen by the next frame's physics steps, and a frame that runs no
/// physics step keeps it for the next one that does.</para>
/// All members are for the main thread.
/// </summary>
public static class VirtualInput
{
    private sealed class ButtonState
    {
        public bool Pressed;
        public bool DeviceHeld;
        public bool DeviceCancelled;
        public int DownFrame = -1, UpFrame = -1;
        public long DownBatch = -1, UpBatch = -1;
        public bool Held => Pressed || (DeviceHeld && !DeviceCancelled);
    }

    private static readonly Dictionary<string, VirtualAxis> Axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> DeviceValues = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ButtonState> Buttons = new(StringComparer.Ordinal);

    // Counts frames whose physics steps have run; edges stamped with the current count are what physics steps see.
    private static long physicsBatch;

    static VirtualInput() => StaticReset.Register(Reset);

    private static void Reset()
    {
        Axes.Clear();
        DeviceValues.Clear();
        Buttons.Clear();
        physicsBatch = 0;
    }

    // ---- axes ----

    /// <summary>Registers the axis as the writer of its name; false (and a warning) when another axis owns the name.</summary>
    public static bool RegisterAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (Axes.TryGetValue(axis.Name, out var owner))
        {
            if (ReferenceEquals(owner, axis)) return true;
            Log.Warning($"VirtualInput: axis '{axis.Name}' is already registered; a second writer is refused");
            return false;
        }
        Axes[axis.Name] = axis;
        return true;
    }

    /// <summary>Makes and registers an axis; null (and a warning) when the name is taken.</summary>
    public static VirtualAxis? RegisterAxis(string name)
    {
        var axis = new VirtualAxis(name);
        return RegisterAxis(axis) ? axis : null;
    }

    /// <summary>Unregisters the axis if it is the registered writer of its name (a refused writer removes nothing).</summary>
    public static void UnregisterAxis(VirtualAxis axis)
    {
        if (axis != null && Axes.TryGetValue(axis.Name, out var owner) && ReferenceEquals(owner, axis)) Axes.Remove(axis.Name);
    }

    /// <summary>Unregisters whatever axis owns the name.</summary>
    public static void UnregisterAxis(string name) => Axes.Remove(name);

    public static bool AxisExists(string name) => Axes.ContainsKey(name);

    public static bool IsOwner(VirtualAxis axis) => Axes.TryGetValue(axis.Name, out var owner) && ReferenceEquals(owner, axis);

    /// <summary>The registered writer of a name, or null.</summary>
    public static VirtualAxis? FindAxis(string name) => Axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>Writes the value of a registered axis by name; nothing happens when nobody owns the name.</summary>
    public static void SetAxis(string name, float value)
    {
        if (Axes.TryGetValue(name, out var a)) a.Update(value);
    }

    /// <summary>The axis value: the registered writer's or the desktop mapping's, whichever is larger in magnitude; 0 when neither.</summary>
    public static float GetAxis(string name)
    {
        float v = Axes.TryGetValue(name, out var a) ? a.Value : 0f;
        if (DeviceValues.TryGetValue(name, out var d) && MathF.Abs(d) > MathF.Abs(v)) v = d;
        return v;
    }

    /// <summary>The registered writer's value alone, without device input; 0 when nobody owns the name.</summary>
    public static float GetAxisVirtual(string name) => Axes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>The desktop mapping's contribution to an axis (written each input step; 0 leaves only the widget's value).</summary>
    public static void SetDeviceAxis(string name, float value)
    {
        if (value == 0f)
        {
            if (DeviceValues.ContainsKey(name)) DeviceValues[name] = 0f;
            return;
        }
        DeviceValues[name] = float.IsFinite(value) ? value : 0f;
    }

    // ---- buttons ----

    /// <summary>Puts the named button into its pressed state (creating it on first use).</summary>
    public static void PressButton(string name)
    {
        var b = Button(name);
        bool before = b.Held;
        b.Pressed = true;
        Edge(b, before);
    }

    /// <summary>Releases the named button; a device key still held for it stops counting until it is let go.</summary>
    public static void ReleaseButton(string name)
    {
        var b = Button(name);
        bool before = b.Held;
        b.Pressed = false;
        if (b.DeviceHeld) b.DeviceCancelled = true;
        Edge(b, before);
    }

    /// <summary>The desktop mapping's hold of a button (written each input step).</summary>
    public static void SetDeviceButton(string name, bool held)
    {
        if (!held && !Buttons.ContainsKey(name)) return;
        var b = Button(name);
        bool before = b.Held;
        b.DeviceHeld = held;
        if (!held) b.DeviceCancelled = false;
        Edge(b, before);
    }

    public static bool ButtonExists(string name) => Buttons.ContainsKey(name);

    public static bool GetButton(string name) => Buttons.TryGetValue(name, out var b) && b.Held;

    public static bool GetButtonDown(string name)
    {
        if (!Buttons.TryGetValue(name, out var b)) return false;
        return Time.InPhysicsStep ? b.DownBatch == physicsBatch : b.DownFrame == Time.FrameCount;
    }

    public static bool GetButtonUp(string name)
    {
        if (!Buttons.TryGetValue(name, out var b)) return false;
        return Time.InPhysicsStep ? b.UpBatch == physicsBatch : b.UpFrame == Time.FrameCount;
    }

    private static ButtonState Button(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Buttons.TryGetValue(name, out var b))
        {
            b = new ButtonState();
            Buttons[name] = b;
        }
        return b;
    }

    private static void Edge(ButtonState b, bool before)
    {
        bool after = b.Held;
        if (after == before) return;
        if (after)
        {
            b.DownFrame = Time.FrameCount;
            b.DownBatch = physicsBatch;
        }
        else
        {
            b.UpFrame = Time.FrameCount;
            b.UpBatch = physicsBatch;
        }
    }

    /// <summary>Called after a frame's physics steps: edges seen by them end for later physics steps.</summary>
    internal static void PhysicsStepsDone(int steps)
    {
        if (steps > 0) physicsBatch++;
    }
}
