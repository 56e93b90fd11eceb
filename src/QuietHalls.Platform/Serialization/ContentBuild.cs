using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Reads one scene or template file into detached object trees.
///
/// Two passes: the first makes every object and component of the file (template instances are
/// copied from their built prototypes and get their object overrides), remembering each field
/// written in the file; the second sets the fields in file order, once every object a reference
/// may point at exists. Every problem is added to <see cref="Errors"/> and reading goes on, so one
/// run lists them all; a caller never uses the result of a build that reported errors.
/// </summary>
internal sealed partial class ContentBuild
{
    readonly ContentSceneSource source;
    readonly bool isTemplate;
    readonly List<PendingField> pending = new();
    // objects standing in for instances of broken templates: paths into them are not reported again
    readonly HashSet<SceneObject> broken = new(ReferenceEqualityComparer.Instance);

    public string Display { get; }
    public List<string> Errors { get; }
    /// <summary>The top-level objects of a scene file, in file order.</summary>
    public List<SceneObject> Roots { get; } = new();
    /// <summary>Top-level objects written with 'keep: true'.</summary>
    public List<SceneObject> Keep { get; } = new();
    /// <summary>The root object of a template file.</summary>
    public SceneObject TemplateRoot { get; private set; }

    Engine Engine => source.Engine;

    static readonly string[] PoseKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale" };
    static readonly string[] ObjectKeys = PoseKeys.Concat(new[] { "keep", "components", "children" }).ToArray();
    static readonly string[] InstanceKeys = ObjectKeys.Concat(new[] { "template", "overrides" }).ToArray();

    sealed record PendingField(object Target, MemberInfo Member, YamlNode Value, Site Site);

    /// <summary>Where an error is: the object, the component type and the field (each optional).</summary>
    internal readonly record struct Site(SceneObject Obj, string Component, string Field)
    {
        public Site WithField(string field) => this with { Field = field };
    }

    public ContentBuild(ContentSceneSource source, string display, List<string> errors, bool isTemplate)
    {
        this.source = source;
        Display = display;
        Errors = errors;
        this.isTemplate = isTemplate;
    }

    /// <summary>Adds "file:line:col: Object/Path: Type.field: message".</summary>
    internal void AddError(YamlNode at, Site site, string message) => Error(at, site, message);

    void Error(YamlNode at, Site site, string message) => Errors.Add(Where(at, site) + message);

    /// <summary>"file:line:col: Object/Path: Type.field: ", the start of every line about a place.</summary>
    string Where(YamlNode at, Site site)
    {
        var where = "";
        if (site.Obj != null) where += site.Obj.Path + ": ";
        if (site.Component != null && site.Field != null) where += $"{site.Component}.{site.Field}: ";
        else if (site.Component != null) where += site.Component + ": ";
        else if (site.Field != null) where += site.Field + ": ";
        return $"{Display}:{ContentYaml.At(at)}: {where}";
    }

    /// <summary>Adds an error already formatted elsewhere (a template's own errors).</summary>
    internal void AddRaw(string error) { if (!Errors.Contains(error)) Errors.Add(error); }

    // ----- files -----

    /// <summary>A scene file: a mapping whose 'objects' list holds the top-level objects.</summary>
    public void ReadScene(YamlNode root)
    {
        if (root is not YamlMappingNode m)
        {
            Error(root, default, $"a scene file is a mapping with an 'objects:' list, got {ContentYaml.Describe(root)}");
            return;
        }
        CheckKeys(m, new[] { "objects" }, default, "scene file");
        var objects = ContentYaml.Get(m, "objects");
        if (objects == null) Error(m, default, "a scene file needs an 'objects:' list (write 'objects: []' for an empty scene)");
        else if (objects is YamlSequenceNode list)
            foreach (var item in list.Children) ReadObject(item, null, null);
        else if (!ContentYaml.IsNull(objects))
            Error(objects, default, $"'objects' is a list of objects, got {ContentYaml.Describe(objects)}");
        ResolvePending();
    }

    /// <summary>A template file: one object tree (its name defaults to the template's name).</summary>
    public SceneObject ReadTemplate(YamlNode root, string name)
    {
        ReadObject(root, null, name);
        ResolvePending();
        return TemplateRoot;
    }

    // ----- pass 1: objects and components -----

    SceneObject ReadObject(YamlNode node, SceneObject parent, string defaultName)
    {
        if (node is not YamlMappingNode m)
        {
            Error(node, new Site(parent, null, null), $"each object is a mapping (name: ..., components: [...]), got {ContentYaml.Describe(node)}");
            return null;
        }
        if (ContentYaml.Get(m, "template") != null) return ReadInstance(m, parent, defaultName);

        CheckKeys(m, ObjectKeys, new Site(parent, null, null), "an object");
        var name = ReadName(ContentYaml.Get(m, "name"), m, parent, defaultName);
        var o = SceneObject.CreateDetached(name);
        Attach(o, parent);
        ReadObjectFields(m, o);
        InheritUILayer(m, o, parent);
        ReadComponents(ContentYaml.Get(m, "components"), o, matchExisting: false);
        ReadChildren(ContentYaml.Get(m, "children"), o);
        return o;
    }

    SceneObject ReadInstance(YamlMappingNode m, SceneObject parent, string defaultName)
    {
        CheckKeys(m, InstanceKeys, new Site(parent, null, null), "a template instance");
        var tnode = ContentYaml.Get(m, "template");
        var tname = ContentYaml.Scalar(tnode);
        var nameNode = ContentYaml.Get(m, "name");
        ObjectTemplate template = null;
        if (string.IsNullOrWhiteSpace(tname))
            Error(tnode, new Site(parent, null, "template"), $"'template' needs the name of a template, got {ContentYaml.Describe(tnode)}");
        else
            template = source.TemplateFor(tname, this, tnode, new Site(parent, null, "template"));

        SceneObject o;
        if (template != null) o = ObjectTemplate.Clone(template.Prototype);
        else
        {
            o = SceneObject.CreateDetached(ContentYaml.Scalar(nameNode) ?? tname ?? "?");
            broken.Add(o);
        }
        if (nameNode != null) o.Name = ReadName(nameNode, m, parent, null);
        else if (defaultName != null) o.Name = defaultName;
        Attach(o, parent);
        ReadObjectFields(m, o);
        InheritUILayer(m, o, parent);
        // without the template its components and overrides cannot be checked; the rest still can
        if (template != null) ReadComponents(ContentYaml.Get(m, "components"), o, matchExisting: true);
        ReadChildren(ContentYaml.Get(m, "children"), o);
        if (template == null) return o;

        var overrides = ContentYaml.Get(m, "overrides");
        if (overrides == null || ContentYaml.IsNull(overrides)) return o;
        if (overrides is not YamlMappingNode om)
        {
            Error(overrides, new Site(o, null, "overrides"), $"'overrides' maps fields and child paths to values (Guard.speed: 3, Head/Eyes: {{active: false}}), got {ContentYaml.Describe(overrides)}");
            return o;
        }
        foreach (var (key, keyNode, value) in ContentYaml.Entries(om)) ApplyOverride(o, key, keyNode, value);
        return o;
    }

    /// <summary>
    /// One entry of an instance's overrides: a pose key of the instance root, "Type.field" of a
    /// component on the root, "Child/Path/Type.field" of a component below it, or "Child/Path"
    /// with a mapping of changes to that object.
    /// </summary>
    void ApplyOverride(SceneObject root, string key, YamlNode keyNode, YamlNode value)
    {
        var site = new Site(root, null, null);
        if (string.IsNullOrWhiteSpace(key)) { Error(keyNode, site, "an override needs a key (a field, Type.field or a child path)"); return; }
        if (PoseKeys.Contains(key)) { ReadObjectField(key, value, root); return; }
        int slash = key.LastIndexOf('/');
        var head = slash < 0 ? "" : key[..slash];
        var last = key[(slash + 1)..];
        if (last.Contains('.') && root.Find(key) == null)
        {
            string why = null;
            var target = head.Length == 0 ? root : FindBelow(root, head, out why);
            if (target == null) { Error(keyNode, site, $"override path '{head}' {why}"); return; }
            int dot = last.IndexOf('.');
            OverrideField(target, last[..dot], last[(dot + 1)..], keyNode, value);
            return;
        }
        var child = FindBelow(root, key, out var missing);
        if (child == null)
        {
            Error(keyNode, site, $"override '{key}' is not a pose key ({string.Join(", ", PoseKeys)}), a Type.field, nor a child path: it {missing}");
            return;
        }
        if (value is not YamlMappingNode pm)
        {
            Error(value, new Site(child, null, null), $"an override of a child is a mapping of changes (active: false, Light.m_range: 4, components: [...]), got {ContentYaml.Describe(value)}");
            return;
        }
        foreach (var (k, kn, v) in ContentYaml.Entries(pm))
        {
            if (k is "components") ReadComponents(v, child, matchExisting: true);
            else if (k is "children") ReadChildren(v, child);
            else if (k != null && !k.Contains('/') && (PoseKeys.Contains(k) || k.Contains('.'))) ApplyOverride(child, k, kn, v);
            else
            {
                var allowed = PoseKeys.Append("components").Append("children");
                var near = ContentYaml.Nearest(k, allowed);
                Error(kn, new Site(child, null, null), $"unknown key '{k}' in an override{(near != null ? $" (did you mean '{near}'?)" : "")}; allowed: {string.Join(", ", allowed)} or Type.field");
            }
        }
    }

    void OverrideField(SceneObject target, string typeName, string field, YamlNode keyNode, YamlNode value)
    {
        var site = new Site(target, typeName, field);
        var type = Engine.ComponentTypes.Find(typeName, out var why, allowAbstract: true);
        if (type == null) { Error(keyNode, site, why); return; }
        var comp = target.GetComponent(type);
        if (comp == null) { Error(keyNode, site, $"'{target.Path}' has no {typeName} to override (add it under 'components:')"); return; }
        var member = FindMember(comp.GetType(), field, typeof(Component), out var problem);
        if (member == null) { Error(keyNode, site, problem); return; }
        pending.Add(new PendingField(comp, member, value, site));
    }

    void Attach(SceneObject o, SceneObject parent)
    {
        if (parent != null) parent.AddChildRaw(o);
        else if (isTemplate) TemplateRoot ??= o;
        else Roots.Add(o);
    }

    string ReadName(YamlNode nameNode, YamlMappingNode objectNode, SceneObject parent, string defaultName)
    {
        var site = new Site(parent, null, "name");
        if (nameNode == null)
        {
            if (defaultName != null) return defaultName;
            Error(objectNode, new Site(parent, null, null), "an object needs a 'name'");
            return "?";
        }
        var name = nameNode is YamlScalarNode && !ContentYaml.IsNull(nameNode) ? ContentYaml.Scalar(nameNode) : null;
        if (string.IsNullOrWhiteSpace(name)) { Error(nameNode, site, $"a name must be a non-empty text, got {ContentYaml.Describe(nameNode)}"); return "?"; }
        if (name.Contains('/')) { Error(nameNode, site, $"\"{name}\": a name may not hold '/' (it separates the parts of a path)"); return name.Replace('/', '_'); }
        if (name is "." or "..") { Error(nameNode, site, $"\"{name}\" is not a usable name (it means a relative path step)"); return "?"; }
        return name;
    }

    void ReadObjectFields(YamlMappingNode m, SceneObject o)
    {
        foreach (var (key, _, value) in ContentYaml.Entries(m))
            if (key is not ("name" or "template" or "overrides" or "components" or "children")) ReadObjectField(key, value, o);
    }

    /// <summary>tag, layer, active, keep and the local pose; the name is read where the object is made.</summary>
    void ReadObjectField(string key, YamlNode value, SceneObject o)
    {
        var s = new Site(o, null, key);
        switch (key)
        {
            case "name":
                o.Name = ReadName(value, null, o.Parent, null);
                break;
            case "tag":
                if (value is YamlScalarNode && !ContentYaml.IsNull(value)) o.Tag = ContentYaml.Scalar(value);
                else Error(value, s, $"expected a text, got {ContentYaml.Describe(value)}");
                break;
            case "layer":
                var layer = ReadLayer(value, s);
                if (layer >= 0) o.Layer = layer;
                break;
            case "active":
                if (ReadValue(value, typeof(bool), null, s, out var a)) o.SetActive((bool)a);
                break;
            case "keep":
                if (!ReadValue(value, typeof(bool), null, s, out var k) || !(bool)k) break;
                if (isTemplate || o.Parent != null) Error(value, s, "only a top-level object of a scene can be kept across scene loads");
                else Keep.Add(o);
                break;
            case "position":
                if (ReadValue(value, typeof(Vector3), null, s, out var p)) o.LocalPosition = (Vector3)p;
                break;
            case "rotation":
                if (ReadValue(value, typeof(Quaternion), null, s, out var r)) o.LocalRotation = (Quaternion)r;
                break;
            case "scale":
                // a single number scales evenly
                if (value is YamlScalarNode && ContentYaml.TryFloat(ContentYaml.Scalar(value), out var u)) o.LocalScale = new Vector3((float)u);
                else if (ReadValue(value, typeof(Vector3), null, s, out var sc)) o.LocalScale = (Vector3)sc;
                break;
        }
    }

    /// <summary>
    /// An object under a UI object is on the UI layer unless it names a layer itself (or its template put
    /// it on another one), so a screen's tree writes 'layer: UI' once, at its top.
    /// </summary>
    static void InheritUILayer(YamlMappingNode m, SceneObject o, SceneObject parent)
    {
        if (parent != null && parent.Layer == Layers.UI && o.Layer == Layers.Default && ContentYaml.Get(m, "layer") == null)
            o.Layer = Layers.UI;
    }

    /// <summary>A layer by number (0..31) or by name; -1 after reporting a bad one.</summary>
    int ReadLayer(YamlNode value, Site s)
    {
        var text = value is YamlScalarNode ? ContentYaml.Scalar(value) : null;
        if (text != null && ContentYaml.TryInteger(text, out var n))
        {
            if (n is >= 0 and <= 31) return (int)n;
            Error(value, s, $"layer {n} is out of range (0..31)");
            return -1;
        }
        int byName = Engine.LayerNames.ByName(text);
        if (byName >= 0) return byName;
        Error(value, s, UnknownLayer(value));
        return -1;
    }

    string UnknownLayer(YamlNode value)
    {
        var names = Engine.LayerNames.Names;
        var near = ContentYaml.Nearest(ContentYaml.Scalar(value), names);
        return $"unknown layer {ContentYaml.Describe(value)}{(near != null ? $" (did you mean '{near}'?)" : "")}; layers are 0..31 or one of: {string.Join(", ", names)} (the game's are named in {ProjectSettings.FileName})";
    }

    void ReadChildren(YamlNode node, SceneObject o)
    {
        if (node == null || ContentYaml.IsNull(node)) return;
        if (node is not YamlSequenceNode list)
        {
            Error(node, new Site(o, null, "children"), $"expected a list of objects, got {ContentYaml.Describe(node)}");
            return;
        }
        foreach (var c in list.Children) ReadObject(c, o, null);
    }

    /// <summary>
    /// The 'components' list. On a template instance (matchExisting) an entry whose type the copy
    /// already holds changes that component's fields instead of adding a second one.
    /// </summary>
    void ReadComponents(YamlNode node, SceneObject o, bool matchExisting)
    {
        if (node == null || ContentYaml.IsNull(node)) return;
        if (node is not YamlSequenceNode list)
        {
            Error(node, new Site(o, null, "components"), $"expected a list of '- type: TypeName' entries, got {ContentYaml.Describe(node)}");
            return;
        }
        foreach (var entry in list.Children)
        {
            if (entry is not YamlMappingNode em)
            {
                Error(entry, new Site(o, null, "components"), $"a component is a mapping starting with 'type: TypeName', got {ContentYaml.Describe(entry)}");
                continue;
            }
            var typeNode = ContentYaml.Get(em, "type");
            var typeName = ContentYaml.Scalar(typeNode);
            if (typeNode == null || string.IsNullOrWhiteSpace(typeName))
            {
                Error(em, new Site(o, null, "components"), "a component needs 'type: TypeName'");
                continue;
            }
            var type = Engine.ComponentTypes.Find(typeName, out var why);
            if (type == null) { Error(typeNode, new Site(o, null, null), why); continue; }

            Component c = null;
            if (matchExisting)
                foreach (var existing in o.Components)
                    if (type == existing.GetType()) { c = existing; break; }
            if (c == null)
            {
                try { c = o.AddComponent(type); }
                catch (Exception e) when (e is TargetInvocationException or MissingMethodException or ArgumentException)
                {
                    Error(typeNode, new Site(o, type.Name, null), $"could not be made: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
                    continue;
                }
            }
            foreach (var (key, keyNode, value) in ContentYaml.Entries(em))
            {
                if (key == "type") continue;
                var site = new Site(o, type.Name, key);
                var member = FindMember(type, key, typeof(Component), out var problem);
                if (member == null) { Error(keyNode, site, problem); continue; }
                pending.Add(new PendingField(c, member, value, site));
            }
        }
    }

    void CheckKeys(YamlMappingNode m, string[] allowed, Site site, string what)
    {
        foreach (var (key, keyNode, _) in ContentYaml.Entries(m))
        {
            if (key != null && allowed.Contains(key)) continue;
            var near = ContentYaml.Nearest(key, allowed);
            Error(keyNode, site, $"unknown key '{key}' in {what}{(near != null ? $" (did you mean '{near}'?)" : "")}; allowed: {string.Join(", ", allowed)}");
        }
    }

    // ----- pass 2: field values -----

    void ResolvePending()
    {
        foreach (var p in pending)
        {
            try
            {
                if (!ReadValue(p.Value, MemberType(p.Member), GetMember(p.Member, p.Target), p.Site, out var value)) continue;
                SetMember(p.Member, p.Target, value);
            }
            catch (TargetInvocationException e)
            {
                Error(p.Value, p.Site, $"setting it failed: {e.InnerException?.Message ?? e.Message}");
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or NotSupportedException or MissingMethodException or MemberAccessException)
            {
                Error(p.Value, p.Site, $"cannot set it: {e.Message}");
            }
        }
        pending.Clear();
    }

    // ----- paths -----

    /// <summary>
    /// Resolves a reference path from the object that holds the field. "." and paths starting with
    /// "./" or "../" are relative to that object; any other path starts at the top of the file: the
    /// scene's top-level objects, or below a template's root (".." climbs no higher than the root).
    /// Returns null with why == null when the miss was already reported (a broken template instance).
    /// </summary>
    SceneObject ResolvePath(string path, SceneObject from, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(path)) { why = "is empty"; return null; }
        bool relative = path is "." or ".." || path.StartsWith("./") || path.StartsWith("../");
        if (relative)
        {
            if (from == null) { why = "is relative but nothing holds it"; return null; }
            return Walk(from, path.Split('/'), out why);
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (isTemplate)
        {
            var found = Walk(TemplateRoot, parts, out why);
            if (found == null && why != null && parts.Length > 0 && TemplateRoot != null && parts[0] == TemplateRoot.Name)
                why += $" (paths in a template start below its root: write '{string.Join("/", parts.Skip(1))}')";
            return found;
        }
        if (parts.Length == 0) { why = "names no object"; return null; }
        var root = PickChild(Roots, parts[0], "the scene's top level", out why);
        return root == null ? null : Walk(root, parts.Skip(1).ToArray(), out why);
    }

    /// <summary>A descendant of an instance root by a path below it (for overrides).</summary>
    SceneObject FindBelow(SceneObject root, string path, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(path)) { why = "is empty"; return null; }
        return Walk(root, path.Split('/', StringSplitOptions.RemoveEmptyEntries), out why);
    }

    SceneObject Walk(SceneObject from, string[] parts, out string why)
    {
        why = null;
        var cur = from;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (cur.Parent == null)
                {
                    why = isTemplate ? "climbs out of the template ('..' above its root)" : "climbs above the top of the scene ('..' above a top-level object)";
                    return null;
                }
                cur = cur.Parent;
                continue;
            }
            if (broken.Contains(cur)) return null;
            var next = PickChild(cur.Children, part, $"'{cur.Path}'", out why);
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The one object of a name in a list; two of the same name make a path ambiguous.</summary>
    static SceneObject PickChild(IReadOnlyList<SceneObject> list, string name, string where, out string why)
    {
        why = null;
        SceneObject found = null;
        int count = 0;
        foreach (var c in list)
            if (c.Name == name) { found ??= c; count++; }
        if (count == 1) return found;
        if (count > 1)
        {
            why = $"is ambiguous: {where} has {count} objects named '{name}' (give them different names)";
            return null;
        }
        var near = ContentYaml.Nearest(name, list.Select(c => c.Name));
        why = $"points at nothing: {where} has no object named '{name}'{(near != null ? $" (did you mean '{near}'?)" : "")}";
        return null;
    }
}
