using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Scenes;

/// <summary>A field or settable property that a document may set, and whether it may be set to null.</summary>
internal sealed record SceneMember(MemberInfo Info, Type Type, bool AllowsNull, Func<object, object?> Get, Action<object, object?> Set);

/// <summary>How a document writes a value of a field's type.</summary>
internal enum SceneValueForm
{
    /// <summary>An asset named by its file (a clip may also be written out).</summary>
    Asset,
    /// <summary>Text, a number, a truth value, an enum name, a vector, a rotation or a colour.</summary>
    Plain,
    /// <summary>The path of an object in the same document.</summary>
    Reference,
    /// <summary>A list of control bindings.</summary>
    Bindings,
    /// <summary>A list of values of the element type.</summary>
    List,
    /// <summary>An object setting the public fields of a plain data record.</summary>
    Record,
    /// <summary>Nothing a document can write.</summary>
    Unsupported,
}

/// <summary>
/// What the scene check and the builder share: the members a document may set, and the plain values
/// (text, numbers, truth values, enums, vectors, rotations, colours), read strictly: a value that
/// does not fit its field's type and range is refused, never bent to fit. Pure and thread-safe.
/// </summary>
internal static class SceneValues
{
    /// <summary>
    /// A null entry records that the type has no such settable member, so a repeated unknown name
    /// does not search again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), SceneMember?> Members = new();

    /// <summary>
    /// Two threads asking at once may both run Lookup; one result is kept, and the two are
    /// interchangeable.
    /// </summary>
    public static SceneMember? FindMember(Type type, string name) =>
        Members.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    /// <summary>Every member a document may set on <paramref name="type"/>, in declaration order, with its name.</summary>
    public static IEnumerable<(string Name, SceneMember Member)> MembersOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var names = type.GetFields(flags).Select(f => f.Name).Concat(type.GetProperties(flags).Select(p => p.Name)).Distinct(StringComparer.Ordinal);
        foreach (var name in names)
            if (FindMember(type, name) is { } member) yield return (name, member);
    }

    /// <summary>How a document writes a non-null value of <paramref name="type"/>.</summary>
    public static SceneValueForm FormOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (AssetLoaders.For(type) is not null) return SceneValueForm.Asset;
        if (IsPlain(type)) return SceneValueForm.Plain;
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return SceneValueForm.Reference;
        if (type == typeof(ControlEvent)) return SceneValueForm.Bindings;
        if (ElementOf(type) is not null) return SceneValueForm.List;
        if ((type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !typeof(IEnumerable).IsAssignableFrom(type)) return SceneValueForm.Record;
        return SceneValueForm.Unsupported;
    }

    /// <summary>The element type of an array or list field; null for other types.</summary>
    public static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static SceneMember? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Not thread-safe, so one per lookup; lookups are cached.
        var nullability = new NullabilityInfoContext();
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            return new SceneMember(field, field.FieldType, AllowsNull(field.FieldType, nullability.Create(field)), field.GetValue, field.SetValue);
        if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic)
            return new SceneMember(property, property.PropertyType, AllowsNull(property.PropertyType, nullability.Create(property)), property.GetValue, property.SetValue);
        return null;
    }

    /// <summary>
    /// A value type takes null only as Nullable&lt;T&gt;. For a reference type only a not-null
    /// annotation forbids it; a member compiled without annotations reports Unknown and so allows
    /// null.
    /// </summary>
    private static bool AllowsNull(Type type, NullabilityInfo info) =>
        type.IsValueType ? Nullable.GetUnderlyingType(type) is not null : info.WriteState != NullabilityState.NotNull;

    /// <summary>Whether elements of a list or array of <paramref name="type"/> may be null.</summary>
    public static bool ElementAllowsNull(Type type) => !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;

    /// <summary>
    /// Keep this list in step with ReadPlain, which throws ArgumentException for a type it does not
    /// handle. A nullable type such as int? is not plain itself; its underlying type is.
    /// </summary>
    public static bool IsPlain(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(float)
        || type == typeof(double) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
        || type == typeof(Quaternion) || type == typeof(Color);

    /// <summary>Reads a non-null plain value; a <see cref="FormatException"/> says what does not fit.</summary>
    public static object ReadPlain(JsonElement v, Type type)
    {
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("expected text");
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException("expected true or false");
        // The kind is tested first because TryGetInt32 throws on a non-number instead of returning
        // false. For 1.5 or 3000000000 it returns false, so they are refused and not rounded or
        // wrapped.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"expected a whole number from {int.MinValue} to {int.MaxValue}");
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw new FormatException("expected a whole number");
        if (type == typeof(float)) return Single(v);
        if (type == typeof(double)) return Number(v);
        if (type.IsEnum) return EnumValue(v, type);
        if (type == typeof(Vector2)) { var n = Singles(v, 2, 2); return new Vector2(n[0], n[1]); }
        if (type == typeof(Vector3)) { var n = Singles(v, 3, 3); return new Vector3(n[0], n[1], n[2]); }
        if (type == typeof(Vector4)) { var n = Singles(v, 4, 4); return new Vector4(n[0], n[1], n[2], n[3]); }
        if (type == typeof(Quaternion))
        {
            var n = Singles(v, 3, 4);
            // The count alone decides the meaning: three numbers are Euler angles in degrees, four
            // are x, y, z, w.
            if (n.Length == 3) return MathUtil.FromEulerDegrees(new Vector3(n[0], n[1], n[2]));
            var q = new Quaternion(n[0], n[1], n[2], n[3]);
            // [0, 0, 0, 2] has squared length 4 and becomes (0, 0, 0, 1). Length zero would
            // normalise to NaN, and components such as 1e20 overflow the squared length to
            // infinity, so both are refused.
            return q.LengthSquared() > 0 && float.IsFinite(q.LengthSquared()) ? Quaternion.Normalize(q) : throw new FormatException("a rotation of length zero");
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParse(v.GetString()!, out var c) ? c : throw new FormatException("expected #RRGGBB or #RRGGBBAA");
            var n = Singles(v, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        throw new ArgumentException($"{type.Name} is not a plain value type", nameof(type));
    }

    private static double Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException("expected a number");
        // 1e999 is valid JSON but can parse to infinity, hence the test after a successful read.
        return v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new FormatException("the number is not finite");
    }

    private static float Single(JsonElement v)
    {
        var d = Number(v);
        // The range is tested as a double, before narrowing, because casting 1e39 to float would
        // give infinity. Values in range still round to the nearest float.
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw new FormatException("the number is too large");
    }

    private static float[] Singles(JsonElement v, int fewest, int most)
    {
        var shape = fewest == most ? $"{fewest} numbers" : $"{fewest} or {most} numbers";
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list of {shape}");
        var count = v.GetArrayLength();
        // Two numbers for a Vector3 give "expected 3 numbers, not 2". Callers index the result
        // without checking, so they rely on this bound.
        if (count < fewest || count > most) throw new FormatException($"expected {shape}, not {count}");
        var numbers = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray()) numbers[i++] = Single(item);
        return numbers;
    }

    private static object EnumValue(JsonElement v, Type type)
    {
        var names = Enum.GetNames(type);
        // GetNames and GetValues are both ordered by underlying value, so one index serves both.
        // Names must match exactly, including case; a comma-separated list of flags is refused.
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) is >= 0 and var at)
            return Enum.GetValues(type).GetValue(at)!;
        // The number is converted before the test because IsDefined throws when given an int for
        // an enum with another underlying type. A flag combination without a name of its own is
        // not defined and is refused.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number) && Enum.IsDefined(type, Enum.ToObject(type, number)))
            return Enum.ToObject(type, number);
        throw new FormatException("expected one of " + string.Join(", ", names));
    }

    /// <summary>A JSON value as an error line shows it.</summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.GetRawText(),
    };
}
