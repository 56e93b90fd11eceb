/*
 * Turns YAML nodes from scene content into typed .NET values, guided by the declared type of the
 * field that will hold them. ReadValue is the dispatcher: it picks a reader by type, and lists and
 * records come back to it for their parts, so nesting follows the types. The readers share one
 * protocol: true with the value in the out parameter, or false, in which case the value may be
 * partly filled and has to be dropped. A Site carries the owning object and a field path that
 * grows on the way down, such as lights[2].range, so an error can name its spot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

// Field values: numbers, texts, enums, vectors, colours, lists, plain records, references, assets and event hooks.
internal sealed partial class ContentBuild
{
    /// <summary>Text fields named like m_sceneName or m_loadingSceneName hold the name of a scene to load.</summary>
    static bool NamesAScene(string field)
    {
        // Only the part after the last dot counts: "doors[2].sceneName" is tested as "sceneName"
        // and matches. With no dot LastIndexOf gives -1, so the slice starts at 0 and takes the
        // whole name. An element path such as "m_sceneNames[0]" does not match.
        if (field == null) return false;
        var last = field[(field.LastIndexOf('.') + 1)..];
        return last.EndsWith("SceneName", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Reads a node as a value of a type. existing is the value the field holds now: a plain record
    /// written as a mapping changes just the fields it names on (a copy of) that value, so a
    /// template override can set one field of a nested record. False after reporting an error.
    /// </summary>
    bool ReadValue(YamlNode node, Type type, object existing, Site site, out object value)
    {
        value = null;
        // Nullable types are told apart before the null test, because a null node is valid for
        // int? but an error for int. Past that test only the inner type matters, since a boxed int
        // can be set into an int? member.
        var underlying = Nullable.GetUnderlyingType(type);
        if (ContentYaml.IsNull(node))
        {
            // A null node whose scalar text is empty gives an empty text; any other null node
            // gives null.
            if (type == typeof(string)) { value = ContentYaml.Scalar(node) == "" ? "" : null; return true; }
            // Null is accepted for classes, interfaces, lists and nullable values, and it replaces
            // what the field held: the merging done by ReadRecord applies only to a mapping.
            if (!type.IsValueType || underlying != null) return true;
            return Fail(node, site, $"expected {Expected(type)}, got nothing");
        }
        type = underlying ?? type;

        // From here on each type has one reader, and the first test that matches wins. IsRecord
        // accepts nearly any class or struct outside the System namespaces, enums included, so a
        // type with its own notation must be tested before it.
        if (type == typeof(string))
        {
            if (node is not YamlScalarNode) return Fail(node, site, $"expected a text, got {ContentYaml.Describe(node)}");
            value = ContentYaml.Scalar(node);
            // The name is not checked here; it is passed to source together with its place.
            if (NamesAScene(site.Field) && !string.IsNullOrEmpty((string)value)) source.NoteSceneName(Where(node, site), (string)value);
            return true;
        }
        if (type == typeof(bool))
        {
            // A quoted "true" is accepted as well, because the type of the field already settles
            // what is meant. BindArgument has no such type to go by and does look at the quotes.
            var text = ContentYaml.Scalar(node);
            if (text is "true" or "True" or "TRUE") { value = true; return true; }
            if (text is "false" or "False" or "FALSE") { value = false; return true; }
            return Fail(node, site, $"expected true or false, got {ContentYaml.Describe(node)}");
        }
        if (IsInteger(type)) return ReadInteger(node, type, site, out value);
        if (type == typeof(LayerMask)) return ReadLayerMask(node, site, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!ContentYaml.TryFloat(ContentYaml.Scalar(node), out var d)) return Fail(node, site, $"expected a number, got {ContentYaml.Describe(node)}");
            // The range is tested before the conversion because a double beyond the float range,
            // such as 1e39, would turn into infinity without an exception.
            if (type == typeof(float) && Math.Abs(d) > float.MaxValue) return Fail(node, site, $"{ContentYaml.Describe(node)} is too large for a float");
            value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        if (type.IsEnum) return ReadEnum(node, type, site, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            // The expected form shown in errors is built from the size: n = 2 gives "[x, y]", n =
            // 4 gives "[x, y, z, w]".
            if (!ReadNumbers(node, n, n, site, $"[{string.Join(", ", "xyzw".Take(n))}]", out var f)) return false;
            value = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Quaternion))
        {
            // Rotations are written as three angles, so a list of four quaternion components is
            // refused by the count.
            if (!ReadNumbers(node, 3, 3, site, "Euler degrees [x, y, z]", out var e)) return false;
            value = MathUtil.FromEuler(e[0], e[1], e[2]);
            return true;
        }
        if (type == typeof(Colour)) return ReadColour(node, site, out value);
        // Objects, components and interfaces of the game's own are links to something in the
        // scene, so they are written as a path. Without this test a component type would reach
        // ReadRecord and be built as a loose object.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || IsComponentContract(type)) return ReadReference(node, type, site, out value);
        if (type == typeof(EventHook)) return ReadEventHook(node, site, out value);
        if (type == typeof(ObjectTemplate) || typeof(IAsset).IsAssignableFrom(type)) return ReadAsset(node, type, site, out value);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // The existing value is not passed on: a list in the content replaces the whole old
            // list and is never merged with it item by item. The items are read into a plain list
            // first, since an array needs its final length when it is made.
            if (!ReadList(node, type.GetElementType()!, site, out var items)) return false;
            var arr = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!ReadList(node, type.GetGenericArguments()[0], site, out var items)) return false;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }
        // Only this reader receives the existing value, which lets a mapping with one key leave
        // the other fields of a nested record as they were.
        if (IsRecord(type)) return ReadRecord(node, type, existing, site, out value);
        return Fail(node, site, $"values of type {type.Name} cannot be written in scene files");
    }

    /// <summary>
    /// The result is false in every case, so a reader can report and leave with "return Fail(...)",
    /// or note the error and go on with "ok = Fail(...)".
    /// </summary>
    bool Fail(YamlNode node, Site site, string message)
    {
        Error(node, site, message);
        return false;
    }

    static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>An interface of the game's own that components implement (a field that takes whichever component answers it).</summary>
    static bool IsComponentContract(Type t)
        => t.IsInterface && !t.IsGenericType && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>Plain classes and structs of our own: not framework types, not delegates, not interfaces.</summary>
    static bool IsRecord(Type t)
        => !t.IsInterface && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer
           && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && !t.IsGenericTypeDefinition;

    /// <summary>
    /// ReadValue asks for this text only when a non-nullable value type got nothing, so classes and
    /// lists need no wording here. Other structs end at the last line with their type name.
    /// </summary>
    static string Expected(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "a whole number";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t == typeof(Colour)) return "a colour [r, g, b, a] or \"#rrggbbaa\"";
        return "a " + t.Name;
    }

    bool ReadInteger(YamlNode node, Type type, Site site, out object value)
    {
        value = null;
        var text = ContentYaml.Scalar(node);
        // The second parse only chooses the wording: 2.5 in an int field gives "expected a whole
        // number", while abc gives "expected a number".
        if (!ContentYaml.TryInteger(text, out var n))
        {
            var hint = ContentYaml.TryFloat(text, out _) ? "a whole number" : "a number";
            return Fail(node, site, $"expected {hint}, got {ContentYaml.Describe(node)}");
        }
        // ChangeType checks the range of the target type and throws instead of wrapping round: 300
        // for a byte or -1 for a uint ends in the "does not fit" error.
        try { value = Convert.ChangeType(n, type, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { return Fail(node, site, $"{n} does not fit in a {type.Name}"); }
    }

    /// <summary>A layer mask: a list of layer names ([Default, Walls]), [] for none, or Everything.</summary>
    bool ReadLayerMask(YamlNode node, Site site, out object value)
    {
        value = null;
        if (node is YamlScalarNode && ContentYaml.Scalar(node) is "Everything") { value = new LayerMask(Layers.Everything); return true; }
        if (node is not YamlSequenceNode list)
            return Fail(node, site, $"a layer mask is a list of layer names ([Default, Walls]) or Everything, got {ContentYaml.Describe(node)}");
        // Each name sets one bit, so layers 0 and 3 give 1 | 8 = 9. A name listed twice changes
        // nothing, and an empty list leaves 0, a mask with no layers.
        int bits = 0;
        bool ok = true;
        foreach (var item in list.Children)
        {
            int layer = item is YamlScalarNode ? Engine.LayerNames.ByName(ContentYaml.Scalar(item)) : -1;
            // A bad name does not end the loop, so one pass reports all the unknown layers of the
            // list. The mask built from the rest still goes into value, but the false result tells
            // the caller to drop it.
            if (layer < 0) { Error(item, site, UnknownLayer(item)); ok = false; continue; }
            bits |= 1 << layer;
        }
        value = new LayerMask(bits);
        return ok;
    }

    bool ReadEnum(YamlNode node, Type type, Site site, out object value)
    {
        value = null;
        // The text must equal one of the names, case included. Enum.Parse alone would also take
        // numbers such as "7" and comma lists, so the Contains test comes first to keep those out.
        var names = Enum.GetNames(type);
        var text = ContentYaml.Scalar(node);
        if (text != null && names.Contains(text)) { value = Enum.Parse(type, text); return true; }
        var near = ContentYaml.Nearest(text, names);
        return Fail(node, site, $"unknown {type.Name} value {ContentYaml.Describe(node)}{(near != null ? $" (did you mean '{near}'?)" : "")}; expected one of {string.Join(", ", names)}");
    }

    bool ReadNumbers(YamlNode node, int min, int max, Site site, string form, out float[] numbers)
    {
        numbers = null;
        // Both bounds are inclusive. ReadColour passes 3 and 4 to make the last number optional;
        // the vector and rotation callers pass the same number twice to demand an exact count.
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            return Fail(node, site, $"expected {form}, got {ContentYaml.Describe(node)}");
        numbers = new float[seq.Children.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            // The first bad element ends the read, and the error is placed on that element, not on
            // the whole list. The later elements are not looked at.
            if (!ContentYaml.TryFloat(ContentYaml.Scalar(seq.Children[i]), out var d) || Math.Abs(d) > float.MaxValue)
                return Fail(seq.Children[i], site, $"expected a number in {form}, got {ContentYaml.Describe(seq.Children[i])}");
            numbers[i] = (float)d;
        }
        return true;
    }

    /// <summary>[r, g, b] or [r, g, b, a] with every channel in 0..1, or "#rrggbb" / "#rrggbbaa".</summary>
    bool ReadColour(YamlNode node, Site site, out object value)
    {
        value = null;
        const string form = "a colour [r, g, b, a] (0..1) or \"#rrggbbaa\"";
        if (node is YamlScalarNode)
        {
            var text = ContentYaml.Scalar(node);
            // The length includes the '#': 7 stands for six digits and 9 for eight. TryParse then
            // refuses anything that is not hexadecimal, so both kinds of mistake end in the same
            // message.
            if (text != null && text.StartsWith('#') && text.Length is 7 or 9
                && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits are moved up by one byte and given full alpha, so that both forms
                // unpack alike: "#ff8000" becomes 0xff8000ff, which reads as 1, 128/255 (about
                // 0.5), 0 and 1.
                if (text.Length == 7) hex = (hex << 8) | 0xff;
                value = new Colour((hex >> 24 & 0xff) / 255f, (hex >> 16 & 0xff) / 255f, (hex >> 8 & 0xff) / 255f, (hex & 0xff) / 255f);
                return true;
            }
            return Fail(node, site, $"expected {form}, got {ContentYaml.Describe(node)}");
        }
        // A list of three numbers means an opaque colour, with alpha 1.
        if (!ReadNumbers(node, 3, 4, site, form, out var c)) return false;
        value = new Colour(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        return true;
    }

    bool ReadList(YamlNode node, Type elementType, Site site, out List<object> items)
    {
        items = new List<object>();
        if (node is not YamlSequenceNode seq) return Fail(node, site, $"expected a list, got {ContentYaml.Describe(node)}");
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // The index goes into the path, so an error in the third item names field[2]. Existing
            // is null, so a record inside a list starts from a new instance. Items that fail are
            // left out, which would shift the later ones, but the false result makes the callers
            // discard the list.
            if (ReadValue(seq.Children[i], elementType, null, site.WithField($"{site.Field}[{i}]"), out var item)) items.Add(item);
            else ok = false;
        }
        return ok;
    }

    /// <summary>A plain class or struct from a mapping of its public fields and settable properties.</summary>
    bool ReadRecord(YamlNode node, Type type, object existing, Site site, out object value)
    {
        value = null;
        if (node is not YamlMappingNode m) return Fail(node, site, $"expected a mapping of {type.Name} fields, got {ContentYaml.Describe(node)}");
        // An existing record is the starting point: with a = 1 and b = 2, the mapping {b: 5} ends
        // with 1 and 5. A class instance is changed in place, so whoever else holds it sees the
        // change. A struct comes out of GetMember as a boxed copy, so its owner changes only when
        // value is written back.
        object record = type.IsValueType ? (existing ?? Activator.CreateInstance(type)) : existing ?? NewRecord(type, node, site);
        // NewRecord has already reported why it could not make one.
        if (record == null) return false;
        bool ok = true;
        foreach (var (key, keyNode, child) in ContentYaml.Entries(m))
        {
            var s = site.WithField($"{site.Field}.{key}");
            var member = FindMember(type, key, null, out var problem);
            // A failed key is skipped and the loop goes on, so one pass reports the mistakes in
            // all the keys of the mapping.
            if (member == null) { ok = Fail(keyNode, s, problem); continue; }
            // The member's present value is handed down as existing, which makes the merge work at
            // any depth: {light: {range: 3}} keeps the other fields of light.
            if (!ReadValue(child, MemberType(member), GetMember(member, record), s, out var v)) { ok = false; continue; }
            SetMember(member, record, v); // a struct is boxed, so this changes the box we hand back
        }
        value = record;
        return ok;
    }

    /// <summary>A new record: by its parameterless constructor, else its first constructor with default arguments (positional records).</summary>
    object NewRecord(Type type, YamlNode node, Site site)
    {
        try
        {
            // A private parameterless constructor counts too. Structs do not come here, because
            // ReadRecord makes them itself.
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                return Activator.CreateInstance(type, nonPublic: true);
            // The constructor with the fewest parameters needs the fewest made-up arguments.
            var ctor = type.GetConstructors().OrderBy(c => c.GetParameters().Length).FirstOrDefault();
            if (ctor == null) { Fail(node, site, $"{type.Name} has no public constructor"); return null; }
            // Each argument is the declared default if there is one, else the zero value of a
            // value type, else null. For (int Count, string Name = "x") that gives 0 and "x"; the
            // keys of the mapping then overwrite these through the setters.
            var args = ctor.GetParameters().Select(p => p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            return ctor.Invoke(args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps an exception thrown by the constructor, so the message worth
            // showing is the one of the inner exception.
            Fail(node, site, $"a {type.Name} could not be made: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    // ----- references -----

    /// <summary>{ref: path} to an object, or to a component on it ({ref: path, component: Type} to choose which).</summary>
    bool ReadReference(YamlNode node, Type type, Site site, out object value)
    {
        value = null;
        bool wantsObject = type == typeof(SceneObject);
        var form = wantsObject ? "{ref: Path/To/Object}" : $"{{ref: Path/To/Object}} or {{ref: Path, component: {type.Name}}}";
        if (node is not YamlMappingNode m || ContentYaml.Get(m, "ref") == null)
            return Fail(node, site, $"expected a reference {form}, got {ContentYaml.Describe(node)}");
        bool ok = true;
        // The keys are all checked before the path is resolved. "component" is refused when the
        // field wants the object itself, as there would be nothing to choose.
        foreach (var (key, keyNode, _) in ContentYaml.Entries(m))
            if (key is not ("ref" or "component") || (key == "component" && wantsObject))
                ok = Fail(keyNode, site, $"unknown key '{key}' in a reference; write {form}");
        if (!ok) return false;

        var pathNode = ContentYaml.Get(m, "ref");
        var path = ContentYaml.Scalar(pathNode);
        var target = ResolvePath(path, site.Obj, out var why);
        // A null reason means that no message is added here, only the false result. The call
        // target in ReadEventCall follows the same convention, so ResolvePath must keep it.
        if (target == null) return why == null ? false : Fail(pathNode, site, $"reference '{path}' {why}");
        if (wantsObject) { value = target; return true; }

        var want = type;
        var compNode = ContentYaml.Get(m, "component");
        if (compNode != null)
        {
            var named = Engine.ComponentTypes.Find(ContentYaml.Scalar(compNode), out var problem, allowAbstract: true);
            if (named == null) return Fail(compNode, site, problem);
            // The named type may be narrower than the field but not unrelated to it: a field of a
            // base type takes a derived component, while the reverse is refused here, before
            // SetMember could throw on it.
            if (!type.IsAssignableFrom(named)) return Fail(compNode, site, $"a {named.Name} cannot go in a field of type {type.Name}");
            want = named;
        }
        // Want is the named type if one was given, else the field's own type, which may be a base
        // class or an interface. The name matters when an object holds several components that
        // would fit the field.
        var comp = target.GetComponent(want);
        if (comp == null) return Fail(pathNode, site, $"reference '{path}': '{target.Path}' has no {want.Name}");
        value = comp;
        return true;
    }

    /// <summary>{template: name} (or {asset: name}) for a template; {asset: name} for a named asset of the field's type.</summary>
    bool ReadAsset(YamlNode node, Type type, Site site, out object value)
    {
        value = null;
        bool isTemplateField = type == typeof(ObjectTemplate);
        var form = isTemplateField ? "{template: Name}" : "{asset: Name}";
        // Exactly one key is allowed, so the First() call below cannot run on an empty mapping.
        if (node is not YamlMappingNode m || m.Children.Count != 1)
            return Fail(node, site, $"expected {form}, got {ContentYaml.Describe(node)}");
        var (key, keyNode, nameNode) = ContentYaml.Entries(m).First();
        var name = ContentYaml.Scalar(nameNode);
        if (!(key == "asset" || (key == "template" && isTemplateField)))
            return Fail(keyNode, site, $"unknown key '{key}'; write {form}");
        if (string.IsNullOrWhiteSpace(name)) return Fail(nameNode, site, $"expected a name in {form}, got {ContentYaml.Describe(nameNode)}");
        if (isTemplateField)
        {
            // The node and site are passed along, and a null result adds no message here.
            value = source.TemplateFor(name, this, nameNode, site);
            return value != null;
        }
        IAsset asset;
        // Making an asset may run code that throws. The exception becomes a content error at the
        // name, so the remaining content can still be read; only running out of memory is let
        // through.
        try { asset = Engine.Assets.Get(type, name); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail(nameNode, site, $"asset '{name}' ({type.Name}) could not be made: {e.Message}");
        }
        if (asset == null) return Fail(nameNode, site, $"unknown {type.Name} asset '{name}'");
        // Get returns the general IAsset type, so the real type is checked before reflection
        // stores it, which would throw on a mismatch.
        if (!type.IsInstanceOfType(asset)) return Fail(nameNode, site, $"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
        value = asset;
        return true;
    }

    // ----- event hooks -----

    static readonly string[] CallKeys = { "target", "component", "call", "arg" };

    /// <summary>[{target: path, component: Type, call: Operation, arg: value}]; checked against the target's public operations.</summary>
    bool ReadEventHook(YamlNode node, Site site, out object value)
    {
        value = null;
        if (node is not YamlSequenceNode seq)
            return Fail(node, site, $"expected a list of calls [{{target: Path, component: Type, call: Operation, arg: value}}], got {ContentYaml.Describe(node)}");
        // An empty list is valid and gives a hook without calls, unlike a null node, which leaves
        // the field null.
        var hook = new EventHook();
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var s = site.WithField($"{site.Field}[{i}]");
            if (ReadEventCall(seq.Children[i], s, out var call)) hook.Calls.Add(call);
            else ok = false;
        }
        value = hook;
        return ok;
    }

    bool ReadEventCall(YamlNode node, Site site, out EventCall call)
    {
        call = null;
        if (node is not YamlMappingNode m) return Fail(node, site, $"a call is a mapping {{target: Path, component: Type, call: Operation, arg: value}}, got {ContentYaml.Describe(node)}");
        bool ok = true;
        // Unknown keys and missing required ones are all reported before the method gives up at
        // the !ok test below. The steps after that test rely on both target and call being there.
        foreach (var (key, keyNode, _) in ContentYaml.Entries(m))
            if (!CallKeys.Contains(key))
            {
                var near = ContentYaml.Nearest(key, CallKeys);
                ok = Fail(keyNode, site, $"unknown key '{key}' in a call{(near != null ? $" (did you mean '{near}'?)" : "")}; allowed: {string.Join(", ", CallKeys)}");
            }
        var targetNode = ContentYaml.Get(m, "target");
        var opNode = ContentYaml.Get(m, "call");
        var compNode = ContentYaml.Get(m, "component");
        var argNode = ContentYaml.Get(m, "arg");
        if (targetNode == null) ok = Fail(m, site, "a call needs 'target: Path/To/Object'");
        // The error is placed on the call node if it exists but is blank, and on the whole mapping
        // if the key is missing.
        if (opNode == null || string.IsNullOrWhiteSpace(ContentYaml.Scalar(opNode))) ok = Fail(opNode ?? m, site, "a call needs 'call: OperationName'");
        if (!ok) return false;

        var path = ContentYaml.Scalar(targetNode);
        var target = ResolvePath(path, site.Obj, out var why);
        if (target == null) return why == null ? false : Fail(targetNode, site, $"call target '{path}' {why}");
        var op = ContentYaml.Scalar(opNode);
        // An absent or null component becomes the empty text, which from here on means the object
        // itself and selects the branch below.
        var compName = compNode == null || ContentYaml.IsNull(compNode) ? "" : ContentYaml.Scalar(compNode) ?? "";
        // The call is assigned before the component and argument checks, so a non-null call is no
        // sign of success; ReadEventHook adds it only when the result is true.
        call = new EventCall { Target = target, ComponentType = compName, Operation = op };

        if (compName.Length == 0)
        {
            // the object's own operation
            if (op != "SetActive") return Fail(opNode, site, $"'{op}' is not an operation of an object (only SetActive(bool)); name the component with 'component: Type'");
            // ReadValue reports a bad argument itself, so only the missing one needs a message
            // here. With a second message the same mistake would be listed twice.
            if (argNode == null || !ReadValue(argNode, typeof(bool), null, site, out var flag))
                return argNode == null ? Fail(m, site, "SetActive needs 'arg: true' or 'arg: false'") : false;
            call.ArgumentKind = "bool";
            call.BoolArgument = (bool)flag;
            return true;
        }
        var type = Engine.ComponentTypes.Find(compName, out var problem, allowAbstract: true);
        if (type == null) return Fail(compNode, site, problem);
        if (target.GetComponent(type) == null) return Fail(compNode, site, $"call target '{target.Path}' has no {compName}");
        if (!BindArgument(call, type, argNode, out var bindError)) return Fail(argNode ?? opNode, site, bindError);
        // This check has to follow BindArgument, which fills in the argument kind and value of the
        // call. It gets a name lookup that accepts abstract types, as the Find above does. A null
        // result means there is no objection.
        var check = EventHook.Check(call, n => Engine.ComponentTypes.Find(n));
        return check == null || Fail(opNode, site, check);
    }

    /// <summary>
    /// Ties each kind name stored in a call to the one parameter type it fits. The match is exact,
    /// so an operation whose only parameter is a long or a double cannot be called from content.
    /// </summary>
    static readonly (string Kind, Type Type)[] ArgumentKinds = { ("bool", typeof(bool)), ("int", typeof(int)), ("float", typeof(float)), ("string", typeof(string)) };

    /// <summary>
    /// Picks the overload of the operation the argument fits, trying the argument's own kind first
    /// (true → bool, 5 → int then float, 2.5 → float, "5" or text → string), then any kind it parses as.
    /// </summary>
    static bool BindArgument(EventCall call, Type type, YamlNode argNode, out string error)
    {
        error = null;
        // Inherited public methods are included, so an operation may be declared on a base class
        // of the named component.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == call.Operation && !m.IsGenericMethodDefinition).ToList();
        var signatures = string.Join(", ", methods.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
        if (methods.Count == 0)
        {
            var near = ContentYaml.Nearest(call.Operation, type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Select(m => m.Name).Distinct());
            error = $"{type.Name} has no public operation '{call.Operation}'{(near != null ? $" (did you mean '{near}'?)" : "")}";
            return false;
        }
        // Has(null) asks for an overload without parameters. Optional parameters count as
        // parameters, so Open(bool fast = false) is not callable without an argument.
        bool Has(Type arg) => methods.Any(m => arg == null ? m.GetParameters().Length == 0 : m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == arg);
        if (argNode == null || ContentYaml.IsNull(argNode))
        {
            // Writing "arg: null" is the same as leaving the argument out, and both need the
            // overload without parameters.
            if (Has(null)) { call.ArgumentKind = "none"; return true; }
            error = $"{type.Name}.{call.Operation} takes an argument ({signatures}); add 'arg: value'";
            return false;
        }
        if (argNode is not YamlScalarNode)
        {
            error = $"an argument is one bool, int, float or text, got {ContentYaml.Describe(argNode)}";
            return false;
        }
        var text = ContentYaml.Scalar(argNode);
        var order = new List<string>();
        // Quotes turn off the guessing: "5" in quotes can only go to a string overload, while a
        // bare 5 is tried as int, then float, then string.
        if (!ContentYaml.IsQuoted(argNode))
        {
            if (text is "true" or "false" or "True" or "False") order.Add("bool");
            if (ContentYaml.TryInteger(text, out _)) order.Add("int");
            if (ContentYaml.TryFloat(text, out _)) order.Add("float");
        }
        // Text is tried last because any scalar fits it; placed earlier, it would hide the typed
        // overloads.
        order.Add("string");
        foreach (var kind in order)
        {
            // A kind without a matching overload is passed over: for a bare 5 and an operation
            // with only a float overload, int is skipped and 5 is stored as a float.
            if (!Has(ArgumentKinds.First(k => k.Kind == kind).Type)) continue;
            // A whole number outside the int range falls through to the next kind, where int.Parse
            // would have thrown: 3000000000 goes to a float overload if there is one, else to a
            // string one.
            if (kind == "int" && long.Parse(text, CultureInfo.InvariantCulture) is < int.MinValue or > int.MaxValue) continue;
            call.ArgumentKind = kind;
            switch (kind)
            {
                case "bool": call.BoolArgument = text is "true" or "True"; break;
                case "int": call.IntArgument = int.Parse(text, CultureInfo.InvariantCulture); break;
                case "float": call.FloatArgument = (float)double.Parse(text, CultureInfo.InvariantCulture); break;
                default: call.StringArgument = text ?? ""; break;
            }
            return true;
        }
        error = $"no overload of {type.Name}.{call.Operation} takes {ContentYaml.Describe(argNode)} (it has {signatures}; arguments are bool, int, float or string)";
        return false;
    }

    // ----- members -----

    /// <summary>A public field or public settable property of a type (or its bases up to stopAt), by exact name.</summary>
    static MemberInfo FindMember(Type type, string name, Type stopAt, out string problem)
    {
        problem = null;
        // The walk goes from the type itself towards its bases, one level at a time with
        // DeclaredOnly, so a member that hides an inherited one of the same name is found first.
        // The stopAt type itself is not searched; ReadRecord passes null to search all the bases
        // below object.
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            // Reflection throws on a null name, so an empty one is used instead; it finds nothing
            // and leads to the normal error.
            var f = t.GetField(name ?? "", BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (f != null)
            {
                // A read-only match ends the search with its own message. Going on to the bases
                // could set a hidden member that only shares the name.
                if (f.IsInitOnly || f.IsLiteral) { problem = $"{type.Name}.{name} is read-only and cannot be set from scene data"; return null; }
                return f;
            }
            var p = t.GetProperty(name ?? "", BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p != null)
            {
                // An init accessor passes as a public setter, since reflection can call it after
                // construction. That is how positional records get their values.
                if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || !p.SetMethod.IsPublic) { problem = $"{type.Name}.{name} has no public setter"; return null; }
                return p;
            }
        }
        var near = ContentYaml.Nearest(name, SettableMembers(type, stopAt));
        problem = $"{type.Name} has no public field or property '{name}'" + (near != null ? $" (did you mean '{near}'?)" : "");
        return null;
    }

    static IEnumerable<string> SettableMembers(Type type, Type stopAt)
    {
        // Takes the same walk and applies the same tests as FindMember, so the "did you mean" hint
        // leaves out read-only members. Keep the two in step. A name declared on two levels is
        // returned twice, which is fine for a search for the nearest name.
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) yield return f.Name;
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) yield return p.Name;
        }
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static object GetMember(MemberInfo m, object target)
    {
        // A property without a public getter, or one whose getter throws, reads as null.
        // ReadRecord then treats it as having no existing value, and a nested record starts fresh.
        try { return m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetMethod?.IsPublic == true ? ((PropertyInfo)m).GetValue(target) : null; }
        catch (TargetInvocationException) { return null; }
    }

    static void SetMember(MemberInfo m, object target, object value)
    {
        // The caller must have the member from FindMember, which has already ruled out read-only
        // fields, indexers and properties without a public setter.
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
