/*
 * Compile picks a reading for a JSON value from the member's type and returns a plan, calling
 * itself for array items and for the members of inline objects. Each step down extends the
 * ErrorSite, so an error names the exact element or member. References and calls are parsed here
 * but not resolved; they go to the addCheck callback, whose owner checks them once their targets
 * are known. The static readers need no instance, and SceneFileCompiler uses them directly for an
 * object's own keys. Failures surface as SceneLoadException, and the only state shared between
 * instances is the enum cache.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Turns one JSON value into a <see cref="ValuePlan"/> for a member of a given type, or a load error that says
/// what was expected and what was found. Runs once per file load.
/// </summary>
internal sealed class ValueCompiler(Action<IReferenceCheck> addCheck)
{
    /// <summary>
    /// Shared by all compilers and filled on demand. An entry depends only on its type, so building
    /// one twice under a race does no harm.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, EnumNames> EnumCache = new();

    /// <summary>The largest magnitude a float or double field takes from a file; anything beyond is a typo, not a value.</summary>
    public const double LargestNumber = 1e9;

    /// <summary>
    /// The first matching case decides, and the order matters because the cases overlap. A
    /// List&lt;&gt; has a public parameterless constructor and would pass for an inline object, so
    /// lists are tested earlier and a JSON object given for one is reported as not being an array.
    /// </summary>
    public ValuePlan Compile(JsonElement value, Type type, ErrorSite site)
    {
        Type? inner = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types: an int? field takes it, an int
            // field does not.
            return !type.IsValueType || inner is not null ? ConstantPlan.Null : throw Wrong(type, value, site);
        }

        // From here on an int? is treated exactly like an int, in messages too.
        type = inner ?? type;
        object? simple = ReadSimple(value, type, site, out bool handled);
        if (handled)
        {
            return new ConstantPlan(simple);
        }

        if (typeof(Template).IsAssignableFrom(type))
        {
            return new ConstantPlan(ReadTemplate(value, type, site));
        }

        if (SceneCallPlan.IsCallType(type))
        {
            return CompileCall(value, type, site);
        }

        // Arrays of higher rank don't match and go on to the later cases.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            return new ArrayPlan(element, CompileItems(value, element, type, site));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new ListPlan(type, CompileItems(value, type.GetGenericArguments()[0], type, site));
        }

        bool isObjectReference = type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);
        // An interface field may take a reference too, since a component can implement it. Without
        // a leading '@' an interface can still match the asset or converter cases below.
        if ((isObjectReference || type.IsInterface) && value.ValueKind == JsonValueKind.String && value.GetString()!.StartsWith('@'))
        {
            var reference = new ReferencePlan(ParseReference(value.GetString()!, type, site), type, site);
            // The target may not be compiled yet, so the reference is only registered here.
            addCheck(reference);
            return reference;
        }

        // Fields for objects and components accept a reference or null and nothing else, so they
        // stop here before assets, converters and inline objects are tried.
        if (isObjectReference)
        {
            throw Wrong(type, value, site);
        }

        // Once the text looks like a key, the asset case is final: an unknown key is an error and
        // is not offered to a converter.
        if (!type.IsValueType && value.ValueKind == JsonValueKind.String && AssetRegistry.LooksLikeKey(value.GetString()!))
        {
            return new ConstantPlan(ReadAsset(value.GetString()!, type, site));
        }

        // Tried before the inline case, so a registered converter wins over member-by-member
        // reading.
        Func<JsonElement, LoadContext, object?>? convert = FieldConverters.Find(type);
        if (convert is not null)
        {
            return new ConstantPlan(Convert(convert, value, type, site));
        }

        if (value.ValueKind == JsonValueKind.Object && CanCreateInline(type))
        {
            return CompileInline(value, type, site);
        }

        throw Wrong(type, value, site);
    }

    /// <summary>The value kinds read straight from JSON; <paramref name="handled"/> is false for the others.</summary>
    public static object? ReadSimple(JsonElement value, Type type, ErrorSite site, out bool handled)
    {
        // Assumed true and taken back only at the end, so each branch above that point can simply
        // return or throw.
        handled = true;
        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Wrong(type, value, site);
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(type, value, site),
            };
        }

        if (type == typeof(int))
        {
            // The range is checked before the cast, so the cast can't overflow.
            return (int)ReadInteger(value, int.MinValue, int.MaxValue, site);
        }

        if (type == typeof(long))
        {
            return ReadInteger(value, long.MinValue, long.MaxValue, site);
        }

        if (type == typeof(float))
        {
            // LargestNumber is far below the float limit, so the cast can't give infinity, though
            // it can round: 16777217 becomes 16777216.
            return (float)ReadNumber(value, site);
        }

        if (type == typeof(double))
        {
            return ReadNumber(value, site);
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type, site);
        }

        if (type == typeof(Vector2))
        {
            float[] v = ReadNumbers(value, 2, 2, type, site);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            return ReadVector3(value, site);
        }

        if (type == typeof(Vector4))
        {
            float[] v = ReadNumbers(value, 4, 4, type, site);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            return ReadQuaternion(value, site);
        }

        if (type == typeof(Color))
        {
            return ReadColor(value, site);
        }

        handled = false;
        return null;
    }

    public static Vector3 ReadVector3(JsonElement value, ErrorSite site)
    {
        float[] v = ReadNumbers(value, 3, 3, typeof(Vector3), site);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Three Euler angles in degrees (z, then x, then y), or four components x, y, z, w.</summary>
    public static Quaternion ReadQuaternion(JsonElement value, ErrorSite site)
    {
        // The number of items picks the form: three are angles, four are components.
        float[] v = ReadNumbers(value, 3, 4, typeof(Quaternion), site);
        if (v.Length == 3)
        {
            return EulerMath.FromEuler(v[0], v[1], v[2]);
        }

        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // Normalizing divides by the length, so a length below about 1e-6 is refused. Any other
        // length is scaled to 1: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return q.LengthSquared() < 1e-12f ? throw site.Error("a rotation of four zeros is not a rotation") : Quaternion.Normalize(q);
    }

    public static bool ReadBool(JsonElement value, ErrorSite site) => (bool)ReadSimple(value, typeof(bool), site, out _)!;

    /// <summary>
    /// Unlike Compile, this refuses a JSON null, because ReadSimple accepts only a JSON string
    /// here. The cast and the "!" rest on that.
    /// </summary>
    public static string ReadString(JsonElement value, ErrorSite site) => (string)ReadSimple(value, typeof(string), site, out _)!;

    private static long ReadInteger(JsonElement value, long min, long max, ErrorSite site)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw site.Error($"expected an integer, got {JsonText.Describe(value)}");
        }

        if (value.TryGetInt64(out long n))
        {
            // A whole number that fits a long but not the field gets the range message, such as
            // 3000000000 for an int.
            return n >= min && n <= max ? n : throw site.Error($"{JsonText.Describe(value)} is out of range ({min} to {max})");
        }

        // 3.0 is an integer written with a point; 3.5 and 1e30 are not.
        if (value.TryGetDouble(out double d) && Math.Floor(d) == d && d >= min && d <= max)
        {
            return (long)d;
        }

        throw site.Error($"expected an integer, got {JsonText.Describe(value)}");
    }

    private static double ReadNumber(JsonElement value, ErrorSite site)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw site.Error($"expected a number, got {JsonText.Describe(value)}");
        }

        // A literal such as 1e400 can parse to infinity, which is refused as well. The limit
        // itself is allowed, so 1e9 and -1e9 pass.
        if (!value.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > LargestNumber)
        {
            throw site.Error($"{JsonText.Describe(value)} is out of range (numbers are at most ±{LargestNumber.ToString("0e0", CultureInfo.InvariantCulture)})");
        }

        return d;
    }

    /// <summary>
    /// Reads between min and max numbers; the bounds are on the count, not on the values. Callers
    /// can index the result up to min - 1 without checking.
    /// </summary>
    private static float[] ReadNumbers(JsonElement value, int min, int max, Type type, ErrorSite site)
    {
        // GetArrayLength throws on anything but an array, so other kinds get -1, which fails the
        // same test as a wrong count.
        int count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            throw Wrong(type, value, site);
        }

        var numbers = new float[count];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            numbers[i] = (float)ReadNumber(item, site.Element(i));
            i++;
        }

        return numbers;
    }

    /// <summary>
    /// A string is read as hex and an array as three or four channels.
    /// </summary>
    private static Color ReadColor(JsonElement value, ErrorSite site)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString()!, out Color hex) ? hex : throw Wrong(typeof(Color), value, site);
        }

        float[] c = ReadNumbers(value, 3, 4, typeof(Color), site);
        // Only the array form needs this test. [255, 0, 0] fails at element 0, since channels run
        // from 0 to 1.
        for (int i = 0; i < c.Length; i++)
        {
            if (c[i] is < 0f or > 1f)
            {
                throw site.Element(i).Error($"colour channels are in [0, 1], got {c[i].ToString(CultureInfo.InvariantCulture)}");
            }
        }

        // Without a fourth number the colour is opaque.
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>
    /// Takes names only, with exact case; a JSON number is refused even if it matches a member's
    /// value.
    /// </summary>
    private static object ReadEnum(JsonElement value, Type type, ErrorSite site)
    {
        EnumNames names = EnumCache.GetOrAdd(type, static t => new EnumNames(t));
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            if (names.Values.TryGetValue(text, out object? single))
            {
                return single;
            }

            // Every part must be a known name before Enum.Parse sees the text, because Enum.Parse
            // would also accept digits such as "3". "A, B" passes, while "A," fails on its empty
            // last part.
            if (names.Flags && text.Split(',', StringSplitOptions.TrimEntries).All(names.Values.ContainsKey))
            {
                return Enum.Parse(type, text);
            }
        }

        throw site.Error($"expected one of {string.Join(", ", names.Values.Keys)}, got {JsonText.Describe(value)}");
    }

    private static object ReadAsset(string key, Type type, ErrorSite site)
    {
        object? asset;
        // Finding an asset can run code that throws. Any such exception becomes a load error that
        // names the field and keeps the cause.
        try
        {
            asset = AssetRegistry.Find(key);
        }
        catch (Exception e)
        {
            throw site.Error($"asset \"{key}\" could not be made: {e.Message}", e);
        }

        if (asset is null)
        {
            throw site.Error($"unknown asset \"{key}\"");
        }

        // A key can exist and still name an asset of the wrong kind for this field.
        return type.IsInstanceOfType(asset) ? asset : throw site.Error($"asset \"{key}\" is a {asset.GetType().Name}, not a {type.Name}");
    }

    private static object ReadTemplate(JsonElement value, Type type, ErrorSite site)
    {
        const string Prefix = "template:";
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        // The prefix is required and something must follow it, so "template:" alone is refused.
        if (text is null || !text.StartsWith(Prefix, StringComparison.Ordinal) || text.Length == Prefix.Length)
        {
            throw Wrong(type, value, site);
        }

        // The registry is asked with the whole text, prefix included, and wins if it holds a
        // Template. Otherwise "template:Pickups/Coin" is passed on as the resource "Pickups/Coin".
        object template = AssetRegistry.Find(text) as Template ?? Resources.Reference(text[Prefix.Length..], site);
        // The field may ask for a particular subclass of Template.
        return type.IsInstanceOfType(template) ? template : throw site.Error($"\"{text}\" is a {template.GetType().Name}, not a {type.Name}");
    }

    /// <summary>
    /// Rejects what the types alone can rule out, before any target is known. A reference that
    /// names no component passes here whatever the field's type.
    /// </summary>
    private static RefPath ParseReference(string text, Type type, ErrorSite site)
    {
        RefPath path = RefPath.Parse(text, site);
        if (path.Named is not null && (type == typeof(GameObject) || type == typeof(Transform)))
        {
            throw site.Error($"reference \"{text}\" names a component but the field takes a {type.Name}");
        }

        if (path.Named is not null && !type.IsAssignableFrom(path.Named))
        {
            throw site.Error($"reference \"{text}\" names a {path.Named.Name}, which is not a {type.Name}");
        }

        return path;
    }

    /// <summary>
    /// Structs are let through without the constructor test, because GetConstructor returns null
    /// for one that declares no parameterless constructor. Primitives are excluded by name of kind:
    /// a byte is not read by ReadSimple and would otherwise count as a creatable struct.
    /// </summary>
    private static bool CanCreateInline(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Template).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can be used inside
    /// conditional and switch expressions.
    /// </summary>
    private static SceneLoadException Wrong(Type type, JsonElement value, ErrorSite site) =>
        site.Error($"expected {Expected(type)}, got {JsonText.Describe(value)}");

    /// <summary>
    /// Describes the JSON form to write, so it should change together with the readers above.
    /// </summary>
    private static string Expected(Type type)
    {
        if (type == typeof(string))
        {
            return "a string";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(Vector2))
        {
            return "[x, y]";
        }

        if (type == typeof(Vector3))
        {
            return "[x, y, z]";
        }

        if (type == typeof(Vector4))
        {
            return "[x, y, z, w]";
        }

        if (type == typeof(Quaternion))
        {
            return "[x, y, z] in degrees or [x, y, z, w]";
        }

        if (type == typeof(Color))
        {
            return "\"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)]";
        }

        if (typeof(Template).IsAssignableFrom(type))
        {
            return "\"template:Folder/Name\"";
        }

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return "a reference \"@path\"";
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return "an array";
        }

        return Nullable.GetUnderlyingType(type) is null && type.IsValueType && !type.IsEnum ? $"a {type.Name}" : $"a value for a {type.Name}";
    }

    /// <summary>
    /// Items go through Compile with the element type, so nested lists, nulls and references work
    /// inside arrays. The whole type is used only for the error message. An empty array gives an
    /// empty result.
    /// </summary>
    private ValuePlan[] CompileItems(JsonElement value, Type element, Type type, ErrorSite site)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(type, value, site);
        }

        var items = new ValuePlan[value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            items[i] = Compile(item, element, site.Element(i));
            i++;
        }

        return items;
    }

    private object? Convert(Func<JsonElement, LoadContext, object?> convert, JsonElement value, Type type, ErrorSite site)
    {
        object? result;
        try
        {
            result = convert(value, new LoadContext(this, site));
        }
        catch (SceneLoadException)
        {
            // It already carries a location and a reason, so it passes unchanged and isn't wrapped
            // by the general handler below.
            throw;
        }
        catch (Exception e)
        {
            throw site.Error($"cannot read a {type.Name} from {JsonText.Describe(value)}: {e.Message}", e);
        }

        // A converter returns a plain object, so its type is checked here, where the field can
        // still be named. Null is let through.
        return result is null || type.IsInstanceOfType(result)
            ? result
            : throw site.Error($"the {type.Name} reader returned a {result.GetType().Name}");
    }

    /// <summary>
    /// Follows the same rules as component fields: exact names, no repeats, no read-only members.
    /// Members the file leaves out get no entry in the plan, so {} gives an empty one.
    /// </summary>
    private InlineObjectPlan CompileInline(JsonElement value, Type type, ErrorSite site)
    {
        TypeBinding binding = TypeBinding.For(type);
        var members = new List<(MemberBinding, ValuePlan, ErrorSite)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            ErrorSite at = site.Member(p.Name);
            if (!seen.Add(p.Name))
            {
                throw at.Error("given twice");
            }

            MemberBinding member = binding.Find(p.Name) ?? throw at.Error($"unknown field of {type.Name} (settable: {binding.Settable()})");
            if (member.ReadOnlyReason is not null)
            {
                throw at.Error($"\"{p.Name}\" {member.ReadOnlyReason}");
            }

            // Recursion handles objects inside objects, with the member's path carried along in
            // the site.
            members.Add((member, Compile(p.Value, member.Type, at), at));
        }

        return new InlineObjectPlan(type, [.. members]);
    }

    private SceneCallPlan CompileCall(JsonElement value, Type type, ErrorSite site)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw site.Error($"expected {{ \"target\": \"@path\", \"method\": \"Name\", \"arg\": ... }}, got {JsonText.Describe(value)}");
        }

        string? target = null;
        string? method = null;
        // Stays in force when "arg" is left out, so a missing argument and an explicit null mean
        // the same.
        CallArgument argument = CallArgument.None;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            ErrorSite at = site.Member(p.Name);
            if (!seen.Add(p.Name))
            {
                throw at.Error("given twice");
            }

            switch (p.Name)
            {
                case "target":
                    target = ReadString(p.Value, at);
                    break;
                case "method":
                    method = ReadString(p.Value, at);
                    break;
                case "arg":
                    // The JSON kind alone sets the argument's kind, as the method isn't looked up
                    // here. Numbers obey the same limit as float fields.
                    argument = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => new CallArgument(CallArgumentKind.String, p.Value.GetString()),
                        JsonValueKind.True => new CallArgument(CallArgumentKind.Bool, true),
                        JsonValueKind.False => new CallArgument(CallArgumentKind.Bool, false),
                        JsonValueKind.Number => new CallArgument(CallArgumentKind.Number, ReadNumber(p.Value, at)),
                        JsonValueKind.Null => CallArgument.None,
                        _ => throw at.Error($"expected a string, number or bool, got {JsonText.Describe(p.Value)}"),
                    };
                    break;
                default:
                    throw at.Error("unknown key; expected target, method, arg");
            }
        }

        // Tested after the loop, since the keys may come in any order and either may be missing.
        if (target is null || !target.StartsWith('@'))
        {
            throw site.Member("target").Error($"expected a reference \"@path\", got {(target is null ? "nothing" : "\"" + target + "\"")}");
        }

        if (string.IsNullOrEmpty(method))
        {
            throw site.Member("method").Error("expected a method name");
        }

        var call = new SceneCallPlan(RefPath.Parse(target, site.Member("target")), method, argument, type, site);
        // Queued like a plain reference, to be checked against its target later.
        addCheck(call);
        return call;
    }

    /// <summary>An enum's names and boxed values, found once per type.</summary>
    private sealed class EnumNames
    {
        public EnumNames(Type type)
        {
            Flags = type.IsDefined(typeof(FlagsAttribute), false);
            // GetNames sorts by unsigned value, and the dictionary keeps that order. Two names for
            // one value both get an entry, so a file may use either.
            foreach (string name in Enum.GetNames(type))
            {
                Values[name] = Enum.Parse(type, name);
            }
        }

        /// <summary>
        /// Decides whether ReadEnum accepts a comma-separated list of names.
        /// </summary>
        public bool Flags { get; }

        /// <summary>In declaration order, for the message listing them.</summary>
        public OrderedDictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
    }
}
