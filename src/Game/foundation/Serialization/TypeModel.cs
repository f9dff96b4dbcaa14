/*
 * Works out by reflection how a type is to be serialised and keeps the answer for later calls.
 * TypeModel.Of returns the cached model or builds one: the constructor classifies the type through
 * ShapeOf, notes element and key types, and for records collects the fields along the base chain
 * as MemberModel objects. Writing goes through Shape, Members and MemberModel.Get; CreateEmpty,
 * FindMember and MemberModel.Set do the opposite job of making an instance and filling it by name.
 * Models are shared between callers, and the accessors and the constructor lookup are filled in
 * only on first use.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Serialization;

/// <summary>
/// The text form chosen for a type. Record is what remains for classes and structures that match
/// nothing more specific; Unsupported values are written as null.
/// </summary>
internal enum ValueShape
{
    Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double, Decimal, Char, String,
    Enum, Array, List, Dictionary, Record, Unsupported,
}

/// <summary>One serialised member of a record: a field, an auto-property's backing field, or a marked property.</summary>
internal sealed class MemberModel
{
    /// <summary>
    /// Built on first use without a lock: threads that race may each build a delegate, but these do
    /// the same job, so it does not matter which one is kept.
    /// </summary>
    private Func<object, object?>? getter;
    private Action<object, object?>? setter;

    /// <summary>
    /// At least one of field and property must be given; when both are, the field is the one read
    /// and written.
    /// </summary>
    public MemberModel(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        Field = field;
        Property = property;
    }

    public string Name { get; }
    public Type Type { get; }
    public FieldInfo? Field { get; }
    public PropertyInfo? Property { get; }

    public object? Get(object owner) => (getter ??= BuildGetter())(owner);

    public void Set(object owner, object? value) => (setter ??= BuildSetter())(owner, value);

    // Compiled once per member: reflection's per-call cost dominates large files otherwise.
    private Func<object, object?> BuildGetter()
    {
        try
        {
            var o = Expression.Parameter(typeof(object), "o");
            // Unbox points into the existing box, so reading one member does not first copy the
            // whole structure.
            var owner = OwnerType.IsValueType ? (Expression)Expression.Unbox(o, OwnerType) : Expression.Convert(o, OwnerType);
            Expression read = Field != null ? Expression.Field(owner, Field) : Expression.Property(owner, Property!);
            return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), o).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Reflection's GetValue has the delegate's signature, so callers notice no difference
            // except speed.
            return Field != null ? Field.GetValue : Property!.GetValue;
        }
    }

    /// <summary>
    /// Yields a delegate that stores into the given object. For a structure the caller must pass
    /// the box it means to keep, since the change happens inside that box.
    /// </summary>
    private Action<object, object?> BuildSetter()
    {
        // A structure's box is written in place through reflection; an initonly field cannot be compiled.
        if (OwnerType.IsValueType || (Field != null && Field.IsInitOnly))
            return Field != null ? Field.SetValue : Property!.SetValue;
        try
        {
            var o = Expression.Parameter(typeof(object), "o");
            var v = Expression.Parameter(typeof(object), "v");
            var owner = Expression.Convert(o, OwnerType);
            Expression target = Field != null ? Expression.Field(owner, Field) : Expression.Property(owner, Property!);
            // The conversion from object unboxes exactly: a boxed int meant for a long member
            // throws InvalidCastException here, so the value must already have the member's type.
            var assign = Expression.Assign(target, Expression.Convert(v, Type));
            return Expression.Lambda<Action<object, object?>>(assign, o, v).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return Field != null ? Field.SetValue : Property!.SetValue;
        }
    }

    /// <summary>
    /// The type that declares the member, which may be a base of the object's own type; the casts
    /// in both accessors go to it.
    /// </summary>
    private Type OwnerType => (Field?.DeclaringType ?? Property!.DeclaringType)!;
}

/// <summary>What the serializer knows about a type, built once per type by reflection.</summary>
internal sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();

    private readonly Dictionary<string, MemberModel> byName;
    private ConstructorInfo? constructor;
    /// <summary>
    /// Separates "not looked up yet" from "has none", since the constructor field is null in both
    /// cases.
    /// </summary>
    private bool constructorLooked;

    private TypeModel(Type type)
    {
        Type = type;
        Shape = ShapeOf(type);
        // Structures are left out because each read boxes them anew, so they have no identity to
        // refer back to. Arrays, lists and dictionaries do count.
        IsNumbered = !type.IsValueType && Shape != ValueShape.String;
        if (Shape == ValueShape.Array) Element = type.GetElementType();
        else if (Shape == ValueShape.List) Element = type.GetGenericArguments()[0];
        else if (Shape == ValueShape.Dictionary)
        {
            var args = type.GetGenericArguments();
            Key = args[0];
            Element = args[1];
            // Only the key's shape is needed, so no full model is built for it. An int key is
            // neither a string nor an enumeration, so such a dictionary takes the entry-array
            // form.
            var keyShape = ShapeOf(Key);
            KeysAreNames = keyShape == ValueShape.String || keyShape == ValueShape.Enum;
        }
        // Structures from System.Numerics and the engine's assembly get member names with a
        // lower-case first letter, and lookups that ignore case: X is written as "x", and both "x"
        // and "X" find it.
        bool lowercase = type.IsValueType && (type.Namespace == "System.Numerics" || type.Assembly == typeof(Engine.Color).Assembly);
        byName = new Dictionary<string, MemberModel>(lowercase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        Members = Shape == ValueShape.Record ? CollectMembers(type, lowercase) : Array.Empty<MemberModel>();
        // Collected names are distinct only by exact case, so under the case-ignoring comparer two
        // could collide; TryAdd keeps the first, where Add would throw.
        foreach (var m in Members) byName.TryAdd(m.Name, m);
    }

    public Type Type { get; }
    public ValueShape Shape { get; }

    /// <summary>Class instances (not strings) get instance numbers for "$id" and "$ref".</summary>
    public bool IsNumbered { get; }

    public Type? Element { get; }
    public Type? Key { get; }

    /// <summary>Dictionary keys written as member names (string and enumeration keys).</summary>
    public bool KeysAreNames { get; }

    public MemberModel[] Members { get; }

    public static TypeModel Of(Type type) => Cache.GetOrAdd(type, static t => new TypeModel(t));

    /// <summary>
    /// Null means the type has no such member; whoever asks has to deal with it.
    /// </summary>
    public MemberModel? FindMember(string name) => byName.TryGetValue(name, out var m) ? m : null;

    private static ValueShape ShapeOf(Type t)
    {
        // Has to precede the switch, because GetTypeCode reports an enumeration as its underlying
        // integer type.
        if (t.IsEnum) return ValueShape.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return ValueShape.Bool;
            case TypeCode.SByte: return ValueShape.SByte;
            case TypeCode.Byte: return ValueShape.Byte;
            case TypeCode.Int16: return ValueShape.Int16;
            case TypeCode.UInt16: return ValueShape.UInt16;
            case TypeCode.Int32: return ValueShape.Int32;
            case TypeCode.UInt32: return ValueShape.UInt32;
            case TypeCode.Int64: return ValueShape.Int64;
            case TypeCode.UInt64: return ValueShape.UInt64;
            case TypeCode.Single: return ValueShape.Single;
            case TypeCode.Double: return ValueShape.Double;
            case TypeCode.Decimal: return ValueShape.Decimal;
            case TypeCode.Char: return ValueShape.Char;
            case TypeCode.String: return ValueShape.String;
        }
        if (t.IsArray) return t.GetArrayRank() == 1 ? ValueShape.Array : ValueShape.Unsupported;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            // Only the exact definitions match: a non-generic class derived from List<int> is
            // treated as a Record instead.
            if (def == typeof(List<>)) return ValueShape.List;
            if (def == typeof(Dictionary<,>)) return ValueShape.Dictionary;
            if (def == typeof(Nullable<>)) return ValueShape.Unsupported;
        }
        // These types have no instances of their own or no content to restore. The MemberInfo test
        // also covers Type values, as Type derives from it.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike || t.IsAbstract || t.IsInterface
            || t == typeof(object) || typeof(MemberInfo).IsAssignableFrom(t) || t.ContainsGenericParameters)
            return ValueShape.Unsupported;
        return ValueShape.Record;
    }

    private static MemberModel[] CollectMembers(Type type, bool lowercase)
    {
        var result = new List<MemberModel>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The type's own members come first, then those of its bases.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            // GetFields leaves out the private fields of base types, so each level of the chain is
            // asked for its own.
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order, and it interleaves auto-property backing fields properly.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            // The engine's one rule for values (the same as for copies of templates and overrides).
            foreach (var f in fields)
            {
                if (!Engine.FieldRule.IsValue(f)) continue;
                // A backing field goes under its property's name, any other field under its own.
                string name = Engine.FieldRule.BackedProperty(f)?.Name ?? f.Name;
                // Lowered before the duplicate check, so that names are compared as they will be
                // written.
                Add(result, names, lowercase ? Lower(name) : name, f.FieldType, f, null);
            }
        }
        return result.ToArray();
    }

    private static void Add(List<MemberModel> into, HashSet<string> names, string name, Type type, FieldInfo? f, PropertyInfo? p)
    {
        // A member hidden by one of the same name in a derived type is not written twice.
        if (names.Add(name)) into.Add(new MemberModel(name, type, f, p));
    }

    /// <summary>
    /// Changes the first letter only: "MaxSpeed" gives "maxSpeed" and "RGB" gives "rGB". The
    /// invariant culture keeps the result independent of the machine's language.
    /// </summary>
    private static string Lower(string name) => name.Length == 0 || char.IsLower(name[0]) ? name : char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>A new empty instance, through the parameterless constructor when there is one.</summary>
    public object CreateEmpty()
    {
        // Returns the structure in a box, which MemberModel.Set can then fill in place.
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        if (!constructorLooked)
        {
            constructor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            constructorLooked = true;
        }
        // Without a parameterless constructor the memory is only zeroed: no constructor or field
        // initialiser runs, so members stay null or zero until set. Array types cannot be made
        // this way, as they need a length.
        return constructor != null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(Type);
    }
}
