/*
 * Turns a parsed YAML document into objects: the top objects of a scene, the tree of a template,
 * or one record of a given type. Each static entry method makes a builder of its own, so ids and
 * queued work belong to one document. Scenes and templates are built in two passes: BuildObject
 * makes the trees and components and notes their ids, then Finish fills in settings and applies
 * overrides, so a reference may name something written further down. Records are filled as they
 * are read. ReadValue converts every setting by its field's type and calls itself for nested
 * values. Content mistakes are raised through the document, so that the message points at the YAML
 * node at fault.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Platform.Content;

using Platform.Core;
using Platform.Events;
using Platform.Storage;

/// <summary>
/// Builds objects from a content file. Objects come out pending: a scene load or an
/// instantiation puts them into the running scene; template objects stay outside it.
///
/// An object is a mapping with: name, id, tag, active, position, rotation (Euler degrees or a
/// quaternion), scale, persistent (top objects of a scene), components (each with type, id,
/// enabled and its settings by field name) and children. A template instance names
/// "template: Path" and may override name, pose, active and, under "overrides", settings of
/// components inside it; an override with "children" adds objects under the object at its
/// path. References are written {ref: id}; assets and templates by path.
/// UI objects have a rectangle instead of a position: "rect: {anchorMin, anchorMax, pivot,
/// anchoredPosition, sizeDelta}". An object is built as a UI object when it has a rect, carries
/// a UI component or sits under a UI object.
/// </summary>
public sealed class SceneBuilder
{
    /// <summary>
    /// CheckKeys refuses a key that is not listed here, so a new object key has to be added here as
    /// well as read in BuildObject.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "id", "tag", "active", "position", "rotation", "scale", "persistent", "components", "children", "template", "overrides", "rect" };
    static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta" };
    /// <summary>
    /// "children" is handled by BuildOverrideChildren in the first pass, the other keys by
    /// ApplyOverrides in the second.
    /// </summary>
    static readonly string[] OverrideKeys = { "path", "component", "index", "active", "set", "rect", "children" };

    /// <summary>
    /// Gives every error its position, and gives the components and records read from it their
    /// remembered file name.
    /// </summary>
    readonly ContentDocument _doc;
    /// <summary>
    /// Null for templates, records and style values, and for a scene that is built only to be
    /// copied.
    /// </summary>
    readonly Engine? _engine;
    readonly ResourceLibrary _resources;
    /// <summary>
    /// Objects and components share one set of ids, compared by exact case. Only ids written in
    /// this document are entered, so nothing inside a template instance can be referred to by an id
    /// from the template's own file. The node is kept so that a second use can name the line of the
    /// first.
    /// </summary>
    readonly Dictionary<string, (EngineObject target, YamlNode node)> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Components whose settings wait for Finish, in file order, because a setting may refer to an
    /// id that has not been read yet.
    /// </summary>
    readonly List<(object target, YamlMappingNode node, int skip)> _fieldWork = new();
    /// <summary>
    /// Template instances with their override lists, applied once everything in _fieldWork is done.
    /// </summary>
    readonly List<(SceneObject instance, YamlSequenceNode overrides)> _overrideWork = new();
    readonly List<SceneObject> _persistent = new();
    /// <summary>
    /// The node each record was read from, kept only when BuildRecord must give lines back; null
    /// otherwise, and then ReadRecord notes nothing here.
    /// </summary>
    Dictionary<object, YamlNode>? _recordNodes;

    SceneBuilder(ContentDocument doc, Engine? engine, ResourceLibrary resources)
    {
        _doc = doc;
        _engine = engine;
        _resources = resources;
    }

    /// <summary>Builds the top objects of a scene file ("objects: [...]"); without an engine they
    /// come out as template objects, to be copied into a scene.</summary>
    public static List<SceneObject> BuildScene(ContentDocument doc, Engine? engine, ResourceLibrary resources, out List<SceneObject> persistent)
    {
        var b = new SceneBuilder(doc, engine, resources);
        b.CheckKeys(doc.root, "scene file", "objects");
        var seq = b.Require<YamlSequenceNode>(doc.root, "objects", "a list of objects");
        var roots = new List<SceneObject>();
        // The list order of the file is the order of the returned objects. Only these calls pass
        // top: true, which is what allows 'persistent'.
        foreach (var n in seq.Children) roots.Add(b.BuildObject(b.AsMapping(n, "an object"), null, top: true));
        // Must come before the check below: until Finish has run, no component has its settings,
        // and every required one would look left out.
        b.Finish();
        ContentHooks.ThrowProblems(roots, resources, doc.file);
        persistent = b._persistent;
        return roots;
    }

    /// <summary>Builds the single object tree of a template file ("object: {...}").</summary>
    public static SceneObject BuildTemplate(ContentDocument doc, ResourceLibrary resources)
    {
        // Without an engine the tree stays outside any running scene; instances are cloned from
        // it.
        var b = new SceneBuilder(doc, null, resources);
        b.CheckKeys(doc.root, "template file", "object");
        var root = b.BuildObject(b.Require<YamlMappingNode>(doc.root, "object", "an object"), null, top: false);
        // Required settings of components are not checked here, since an instance may still supply
        // them through its overrides. ResourceLibrary.Load makes that check when the template is
        // loaded for use.
        b.Finish();
        return root;
    }

    /// <summary>Reads a whole file as one record of the given type (assets written in YAML).</summary>
    public static object BuildRecord(ContentDocument doc, Type type, ResourceLibrary resources)
        => BuildRecord(doc, type, resources, out _);

    /// <summary>As <see cref="BuildRecord(ContentDocument, Type, ResourceLibrary)"/>; <paramref name="lineOf"/>
    /// gives the line each record read from the file starts on (0 for objects not read from it).</summary>
    public static object BuildRecord(ContentDocument doc, Type type, ResourceLibrary resources, out Func<object, int> lineOf)
    {
        // Records are told apart by identity, so two records that compare equal still keep their
        // own lines.
        var b = new SceneBuilder(doc, null, resources) { _recordNodes = new(ReferenceEqualityComparer.Instance) };
        // There is no Finish here, as reading a record queues nothing. No ids are registered
        // either, so a {ref: id} in a record file is reported as dangling.
        var result = b.ReadRecord(doc.root, type);
        var nodes = b._recordNodes;
        // The returned function holds on to the node map, and so to the parsed nodes, for as long
        // as the caller keeps it.
        lineOf = o => nodes.TryGetValue(o, out var n) ? ContentDocument.Line(n) : 0;
        return result;
    }

    /// <summary>Reads one value of a style sheet (see <see cref="ContentStyles"/>).</summary>
    internal static object? ReadStyleValue(ContentDocument sheet, YamlNode node, Type type, ResourceLibrary resources)
        => new SceneBuilder(sheet, null, resources).ReadValue(node, type);

    /// <summary>Applies the settings of one style of a style sheet to a component or record.</summary>
    internal static void ApplyStyleSettings(ContentDocument sheet, YamlMappingNode settings, object target, ResourceLibrary resources)
        => new SceneBuilder(sheet, null, resources).ApplyFields(target, settings, 0);

    /// <summary>
    /// The second pass, run once after all trees stand and all ids are known. Overrides come last,
    /// so where one sets a field of a component that this file also writes, the override's value
    /// stays.
    /// </summary>
    void Finish()
    {
        foreach (var (target, node, skip) in _fieldWork) ApplyFields(target, node, skip);
        foreach (var (instance, overrides) in _overrideWork) ApplyOverrides(instance, overrides);
    }

    // ---- required settings ----

    /// <summary>A template's components are written where the template is used.</summary>
    void RememberTree(SceneObject o, int line)
    {
        // Problems with a cloned component point at the line of the instance in this file, not
        // into the template's file. ApplyOverrides later moves the position of the components it
        // sets to the override itself.
        foreach (var c in o._components) _resources.Remember(c, _doc.file, line);
        foreach (var child in o.transform._children) RememberTree(child.sceneObject, line);
    }

    /// <summary>"missing 'x': ..." for the first required setting left out, or null.</summary>
    internal static string? MissingRequired(object target)
    {
        // Looks at the values the object holds now, so it is only meaningful after its settings
        // were applied. Null and empty text count as left out. A required number or bool is never
        // reported, because its boxed value is not null, and an empty list passes too.
        var type = target.GetType();
        foreach (var f in RequiredFields(type))
        {
            var v = f.GetValue(target);
            // For a required text field 'title' on a type Banner this gives "missing 'title': a
            // Banner needs text".
            if (v == null || (v is string s && s.Length == 0))
                return $"missing '{f.Name}': {Article(type)} needs " + (typeof(IAsset).IsAssignableFrom(f.FieldType) ? $"a path to {Article(f.FieldType)} under resources/" : Describe(f.FieldType));
        }
        return null;
    }

    /// <summary>
    /// Keeps the reflection result per type. It is shared by all builders, which may run on several
    /// threads at once, hence the concurrent dictionary.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> _required = new();

    static FieldInfo[] RequiredFields(Type t)
        => _required.GetOrAdd(t, static t => ContentTypes.SettingsOf(t).Where(f => f.IsDefined(typeof(RequiredAttribute), true)).ToArray());

    // ---- objects ----
    SceneObject BuildObject(YamlMappingNode node, Transform? parent, bool top)
    {
        // First pass for one object and, by recursion, all below it. Name, pose and links are set
        // at once, while component settings and overrides are queued for Finish.
        CheckKeys(node, "object", ObjectKeys);
        SceneObject obj;
        var templateNode = Get(node, "template");
        if (templateNode != null)
        {
            var path = Scalar(templateNode, "a template path");
            // LoadBaseTemplate skips the check for required settings that Load makes, so an
            // instance can be based on a template that only its overrides complete.
            var template = _resources.LoadBaseTemplate(path) ?? throw _doc.Error(templateNode, $"unknown resource '{path}': expected a template file under {_resources.displayRoot}/");
            // The library shares one template among all its users, so the instance must be a
            // clone: name, pose and overrides written here would otherwise change the template
            // itself.
            obj = ObjectCloner.Clone(template.root, _engine);
            RememberTree(obj, ContentDocument.Line(node));
            if (Get(node, "overrides") is { } ov)
            {
                var overrides = AsSequence(ov, "a list of overrides");
                _overrideWork.Add((obj, overrides));
                // Built now rather than with the other overrides, so that the ids of the added
                // objects are registered and their components queued before Finish starts.
                BuildOverrideChildren(obj, overrides);
            }
        }
        else
        {
            // The kind of transform is chosen as the object is made, which is why WantsRect looks
            // ahead into the node. Null asks for the plain transform.
            obj = new SceneObject("Object", _engine, pending: true, WantsRect(node, parent) ? ContentKinds.rect!.transformType : null);
            if (Get(node, "overrides") is { } ov) throw _doc.Error(ov, "'overrides' is only allowed on a template instance");
        }
        var rectNode = Get(node, "rect");
        // When ContentKinds.rect is set, a new object with 'rect' has already been made a UI
        // object by WantsRect, so the mismatch comes from a template instance, whose transform is
        // whatever the template has.
        if (rectNode != null && !IsRect(obj.transform))
            throw _doc.Error(rectNode, $"'rect' needs a UI object, but template '{Scalar(templateNode!, "a template path")}' has a plain transform at its top");
        if (IsRect(obj.transform) && Get(node, "position") is { } posNode)
            throw _doc.Error(posNode, "a UI object is placed with 'rect: {anchoredPosition: [x, y]}', not 'position'");

        // Keys that are left out change nothing: a new object keeps the name "Object", and an
        // instance keeps what it was cloned with.
        if (Get(node, "name") is { } nameNode) obj.name = Scalar(nameNode, "a name");
        if (Get(node, "tag") is { } tagNode) obj.tag = Scalar(tagNode, "a tag");
        if (Get(node, "active") is { } activeNode) obj.SetActiveSelfSilently((bool)ReadValue(activeNode, typeof(bool))!);
        if (Get(node, "position") is { } p) obj.transform.localPosition = (Vector3)ReadValue(p, typeof(Vector3))!;
        if (Get(node, "rotation") is { } r) obj.transform.localRotation = (Quaternion)ReadValue(r, typeof(Quaternion))!;
        if (Get(node, "scale") is { } s) obj.transform.localScale = ReadScale(s);
        if (Get(node, "persistent") is { } per)
        {
            if (!top) throw _doc.Error(per, "'persistent' is only allowed on the top objects of a scene");
            // 'persistent: false' is accepted on a top object and has no effect.
            if ((bool)ReadValue(per, typeof(bool))!) _persistent.Add(obj);
        }
        // On a template instance the id stands for the top object of the clone.
        if (Get(node, "id") is { } idNode) Register(Scalar(idNode, "an id"), obj, idNode);

        // Parent and child are linked by hand, in both directions. Appending keeps the children in
        // file order; on an instance, objects added by overrides come before those under
        // 'children', since they were built earlier.
        if (parent != null)
        {
            obj.transform._parent = parent;
            parent._children.Add(obj.transform);
        }
        if (rectNode != null) ReadRect(rectNode, obj.transform);

        // Allowed on a template instance too, where these components are attached in addition to
        // the template's own.
        if (Get(node, "components") is { } comps)
        {
            foreach (var cn in AsSequence(comps, "a list of components").Children)
                BuildComponent(obj, AsMapping(cn, "a component"));
        }
        if (Get(node, "children") is { } children)
        {
            foreach (var ch in AsSequence(children, "a list of objects").Children)
                BuildObject(AsMapping(ch, "an object"), obj.transform, top: false);
        }
        return obj;
    }

    /// <summary>Objects an override adds inside a template instance, under the object at its path (or the top).</summary>
    void BuildOverrideChildren(SceneObject instance, YamlSequenceNode overrides)
    {
        foreach (var item in overrides.Children)
        {
            // Items that are no mapping, or have no children to add, are passed over without an
            // error here; ApplyOverrides goes through the same list later and reports the
            // malformed ones.
            if (item is not YamlMappingNode m || Get(m, "children") is not { } children) continue;
            // Without 'path' the new objects go directly under the top object of the instance.
            var parent = instance.transform;
            if (Get(m, "path") is { } pathNode)
            {
                var path = Scalar(pathNode, "a path inside the template");
                parent = instance.transform.Find(path) ?? throw _doc.Error(pathNode, $"the template has no object at '{path}'");
            }
            foreach (var ch in AsSequence(children, "a list of objects").Children)
                BuildObject(AsMapping(ch, "an object"), parent, top: false);
        }
    }

    /// <summary>A new object is a UI object when it has a rect, sits under one or carries a UI component.</summary>
    static bool IsRect(Transform? t) => t != null && ContentKinds.rect is { } k && k.transformType.IsInstanceOfType(t);

    /// <summary>
    /// Looks ahead at an object that does not exist yet. A rect or a UI parent settles it at once;
    /// otherwise one component that needs a rectangle, at any place in the list, is enough.
    /// </summary>
    bool WantsRect(YamlMappingNode node, Transform? parent)
    {
        var kind = ContentKinds.rect;
        if (kind == null) return false;
        if (Get(node, "rect") != null || IsRect(parent)) return true;
        if (Get(node, "components") is not YamlSequenceNode comps) return false;
        foreach (var c in comps.Children)
        {
            // Malformed entries and unknown type names are simply skipped in this look ahead.
            // BuildComponent meets the same nodes afterwards and reports them with their lines.
            if (c is YamlMappingNode m && Get(m, "type") is YamlScalarNode { Value: { } name } &&
                ContentTypes.Find(name, typeof(Component), out _) is { } type && kind.neededBy(type))
                return true;
        }
        return false;
    }

    void ReadRect(YamlNode node, Transform rt)
    {
        var m = AsMapping(node, "a rectangle {anchorMin: [x, y], anchorMax: [x, y], pivot: [x, y], anchoredPosition: [x, y], sizeDelta: [w, h]}");
        CheckKeys(m, "rect", RectKeys);
        // Handed to the rect kind, which asks for values by key and says what to use for those
        // left out. A value that is present but not two numbers is an error on its own line.
        Vector2 Read(string key, Vector2 fallback)
            => Get(m, key) is { } n ? (Vector2)ReadValue(n, typeof(Vector2), $"rect {key}")! : fallback;
        ContentKinds.rect!.apply(rt, Read);
    }

    /// <summary>
    /// A single number scales all axes alike: 'scale: 2' gives (2, 2, 2), and 'scale: [1, 2, 1]' is
    /// read as written. Other text falls through to the vector reader, which raises the error.
    /// </summary>
    Vector3 ReadScale(YamlNode node)
    {
        if (node is YamlScalarNode sc && float.TryParse(sc.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var k))
            return new Vector3(k, k, k);
        return (Vector3)ReadValue(node, typeof(Vector3))!;
    }

    void BuildComponent(SceneObject obj, YamlMappingNode node)
    {
        var typeNode = Get(node, "type") ?? throw _doc.Error(node, "a component needs 'type: TypeName'");
        var typeName = Scalar(typeNode, "a component type name");
        var type = ContentTypes.Find(typeName, typeof(Component), out var problem) ?? throw _doc.Error(typeNode, problem + " (expected a component type)");
        Component c;
        // An object already has its transform, so naming a transform type does not create a second
        // one; the settings go to the existing one. The type must match exactly, and a base type
        // is refused as well.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (obj.transform.GetType() != type) throw _doc.Error(typeNode, $"this object's transform is a {obj.transform.GetType().Name}, not a {type.Name}");
            c = obj.transform;
        }
        else
        {
            c = (Component)Activator.CreateInstance(type)!;
            obj.Attach(c);
        }
        // Enabled and id are taken now, so that the id is known before any setting is read;
        // ApplyFields skips these keys later.
        if (Get(node, "enabled") is { } en) c.enabled = (bool)ReadValue(en, typeof(bool))!;
        if (Get(node, "id") is { } idNode) Register(Scalar(idNode, "an id"), c, idNode);
        _resources.Remember(c, _doc.file, ContentDocument.Line(node));
        // Only queued: a setting may refer to an object or component further down the file.
        _fieldWork.Add((c, node, 0));
    }

    void Register(string id, EngineObject target, YamlNode node)
    {
        // An object and a component cannot share an id either, since a reference names only the id
        // and not what kind of thing it means.
        if (_ids.TryGetValue(id, out var prev))
            throw _doc.Error(node, $"id '{id}' is used twice (first on line {ContentDocument.Line(prev.node)})");
        _ids[id] = (target, node);
    }

    /// <summary>
    /// Sets fields by their YAML keys on a component or a record. For components this runs from
    /// Finish, when all ids are known; for records it runs as soon as they are created.
    /// </summary>
    void ApplyFields(object target, YamlMappingNode node, int _)
    {
        var type = target.GetType();
        // "style: $name" starts from shared settings; the ones written here come after them.
        var style = ContentStyles.HasStyles(type) && ContentTypes.Setting(type, "style") == null ? Get(node, "style") : null;
        // The style goes first so that settings written beside it win. A type with a setting of
        // its own called "style" is not styled this way; there the key is an ordinary field.
        if (style != null) ContentStyles.ApplyStyle(target, style, _doc, _resources);
        foreach (var (k, v) in node.Children)
        {
            var key = Scalar(k, "a field name");
            // BuildComponent has already used these three. On a record only 'type' is reserved, so
            // a record may have settings named id or enabled.
            if (target is Component && (key == "type" || key == "id" || key == "enabled")) continue;
            if (style != null && key == "style") continue;
            if (target is not Component && key == "type") continue;
            var field = ContentTypes.Setting(type, key);
            if (field == null)
            {
                var known = ContentTypes.SettingsOf(type).Select(f => f.Name).ToList();
                throw _doc.Error(k, $"unknown field '{key}' on {type.Name} (expected one of: {(known.Count == 0 ? "no settings" : string.Join(", ", known))})");
            }
            // The field's type decides how the node is read, and "Type.field" goes into the
            // message when the value does not fit.
            field.SetValue(target, ReadValue(v, field.FieldType, $"{type.Name}.{key}"));
        }
    }

    /// <summary>
    /// Runs after every setting written in the file was applied. Each item picks one object of the
    /// instance by path, or the top object, and may change its active state, its rectangle and the
    /// settings of one component.
    /// </summary>
    void ApplyOverrides(SceneObject instance, YamlSequenceNode overrides)
    {
        foreach (var item in overrides.Children)
        {
            var m = AsMapping(item, "an override");
            CheckKeys(m, "override", OverrideKeys);
            var target = instance;
            if (Get(m, "path") is { } pathNode)
            {
                var path = Scalar(pathNode, "a path inside the template");
                var t = instance.transform.Find(path) ?? throw _doc.Error(pathNode, $"the template has no object at '{path}'");
                target = t.sceneObject;
            }
            if (Get(m, "active") is { } a) target.SetActiveSelfSilently((bool)ReadValue(a, typeof(bool))!);
            if (Get(m, "rect") is { } r)
            {
                if (!IsRect(target.transform)) throw _doc.Error(r, $"'rect' needs a UI object, but {(target == instance ? "the template's top object" : $"'{target.name}' in the template")} has a plain transform");
                ReadRect(r, target.transform);
            }
            var set = Get(m, "set");
            var compNode = Get(m, "component");
            // Without 'set' the item is finished, which is the normal case for one that only gives
            // active, rect or children. Naming a component without settings is an error.
            if (set == null)
            {
                if (compNode != null) throw _doc.Error(compNode, "an override of a component needs 'set: {field: value}'");
                continue;
            }
            if (compNode == null) throw _doc.Error(set, "'set' needs 'component: TypeName'");
            var typeName = Scalar(compNode, "a component type name");
            var type = ContentTypes.Find(typeName, typeof(Component), out var problem) ?? throw _doc.Error(compNode, problem + " (expected a component type)");
            // Counts from 0 among the components that fit the type, derived types included. With
            // components A, B, B, 'component: B, index: 1' means the third one, and index 2 is an
            // error because only two match.
            int index = Get(m, "index") is { } ix ? (int)ReadValue(ix, typeof(int))! : 0;
            var matches = target._components.Where(type.IsInstanceOfType).ToList();
            if (index < 0 || index >= matches.Count)
                throw _doc.Error(compNode, $"object '{target.name}' in the template has no {type.Name}" + (index > 0 ? $" number {index}" : ""));
            // The component's settings are now written here: problems with them point at this override.
            _resources.Remember(matches[index], _doc.file, ContentDocument.Line(m));
            var setMap = AsMapping(set, "a mapping of field: value");
            // ApplyFields would skip these keys on a component without a word, so they are refused
            // here to keep the override from being silently ignored.
            foreach (var (k, _) in setMap.Children)
                if (Scalar(k, "a field name") is "type" or "id" or "enabled")
                    throw _doc.Error(k, "expected a setting name");
            ApplyFields(matches[index], setMap, 0);
        }
    }

    // ---- values ----
    object? ReadValue(YamlNode node, Type type, string? what = null)
    {
        // Errors from deeper down already carry the line of the inner node and pass unchanged.
        // Plain conversion failures get this node's line: 3000000000 for an int overflows and
        // becomes "expected a whole number for Type.field".
        try { return ReadValueCore(node, type); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            throw _doc.Error(node, $"expected {Describe(type)}{(what != null ? " for " + what : "")}");
        }
    }

    /// <summary>
    /// Only unquoted text counts as null. A quoted "null" or "" is ordinary text.
    /// </summary>
    static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// The order of the tests matters: special cases come before general ones, and the record case
    /// near the end would otherwise also take lists, dictionaries and assets, which are classes
    /// too.
    /// </summary>
    object? ReadValueCore(YamlNode node, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // For an int? field, '~' gives null and '5' is read as an int.
        if (underlying != null)
            return IsNull(node) ? null : ReadValueCore(node, underlying);

        // Text is left out, so a plain ~ in a string field stays the text "~". A null for a value
        // type goes on to that type's own parsing, which for a number fails.
        if (IsNull(node) && !type.IsValueType && type != typeof(string)) return null;
        // A value that ContentStyles recognises is taken before any parsing by type, so it can
        // stand wherever a value is read.
        if (ContentStyles.TryReadValue(node, type, _doc, _resources, out var named)) return named;

        if (type == typeof(string))
        {
            if (node is not YamlScalarNode s) throw Expected(node, type);
            return s.Value ?? "";
        }
        if (type == typeof(bool))
        {
            var v = Scalar(node, "true or false");
            // Exact lower case only; "True" and "yes" are refused.
            return v switch { "true" => true, "false" => false, _ => throw Expected(node, type) };
        }
        // Numbers are read with the invariant culture, so a file means the same whatever the
        // machine's language. A whole number may have a sign but no decimal point: "1.0" is an
        // error.
        if (type == typeof(int)) return int.Parse(Scalar(node, Describe(type)), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(long)) return long.Parse(Scalar(node, Describe(type)), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return ParseFloat(node);
        if (type == typeof(double)) return double.Parse(Scalar(node, Describe(type)), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type.IsEnum) return ReadEnum(node, type);
        if (type == typeof(Vector2)) { var f = Floats(node, 2, 2, type); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3, 3, type); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, 4, type); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(node, 3, 4, type);
            // Three numbers are Euler degrees, four a quaternion, scaled to length 1: [0, 0, 0, 2]
            // becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        // Value kinds read the node themselves and come back to this builder through ReadNested,
        // ErrorAt and ExpectedAt.
        if (ContentKinds.ValueKindFor(type) is { } kind) return kind.read(new ContentValue(this, node), type);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(node, type);
        if (type == typeof(EventList)) return new EventList { bindings = ReadBindings(node, null) };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventList<>))
        {
            var list = Activator.CreateInstance(type)!;
            // The event's argument type is known only at run time, so the list is made and filled
            // by reflection. That type also lets ReadBindings accept methods that take it.
            type.GetField("bindings")!.SetValue(list, ReadBindings(node, type.GetGenericArguments()[0]));
            return list;
        }
        // For such an asset type the shape of the node decides: a mapping is the asset itself, and
        // a scalar goes on to the next case as a path.
        if (node is YamlMappingNode && typeof(YamlAsset).IsAssignableFrom(type) && !type.IsAbstract)
        {
            // A small asset written in place instead of in a file of its own.
            var inline = (YamlAsset)ReadRecord(node, type);
            // Called after all fields are set, as the library does for an asset file. An asset
            // written in place gets no assetPath here.
            try { inline.CallLoaded(); }
            catch (FormatException e) { throw _doc.Error(node, e.Message); }
            return inline;
        }
        if (typeof(IAsset).IsAssignableFrom(type))
        {
            var path = Scalar(node, $"a path to a {type.Name}");
            // Goes through Load, so users of the same path share one asset, and a template named
            // here must be complete, unlike the base of an instance.
            return _resources.Load(type, path) ?? throw _doc.Error(node, $"unknown resource '{path}': expected a {type.Name} under {_resources.displayRoot}/");
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var seq = AsSequence(node, $"a list of {Describe(et)}");
            var arr = Array.CreateInstance(et, seq.Children.Count);
            // Each element is read with its own node, so a bad one is reported on its own line. An
            // empty list gives an empty array.
            for (int i = 0; i < arr.Length; i++) arr.SetValue(ReadValue(seq.Children[i], et), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var seq = AsSequence(node, $"a list of {Describe(et)}");
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var c in seq.Children) list.Add(ReadValue(c, et));
            return list;
        }
        // Only text keys are supported; a dictionary with another key type goes on to the record
        // case.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var vt = type.GetGenericArguments()[1];
            var map = AsMapping(node, "a mapping");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (k, v) in map.Children) dict[Scalar(k, "a key")] = ReadValue(v, vt);
            return dict;
        }
        if (type.IsClass || (type.IsValueType && !type.IsPrimitive))
            return ReadRecord(node, type);
        // Reached by primitive types with no case above, such as byte, and by interfaces that are
        // not assets.
        throw _doc.Error(node, $"a {type.Name} cannot be set from content");
    }

    object ReadRecord(YamlNode node, Type declared)
    {
        var map = AsMapping(node, $"a {declared.Name} record (a mapping of field: value)");
        var type = declared;
        // 'type' may name a more specific type than the field declares, which is how a field of an
        // abstract type is filled.
        if (Get(map, "type") is { } tn)
        {
            var name = Scalar(tn, "a type name");
            type = ContentTypes.Find(name, declared, out var problem) ?? throw _doc.Error(tn, problem + $" (expected a kind of {declared.Name})");
        }
        if (type.IsAbstract || type.IsInterface)
            throw _doc.Error(map, $"{declared.Name} is abstract: name the kind with 'type: TypeName'");
        // Classes need a public constructor without parameters. Structs are not asked for one, as
        // they can be created without it.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)
            throw _doc.Error(map, $"a {type.Name} cannot be set from content");
        // For a struct this is a box, and the fields are set inside that same box, so the returned
        // value has them.
        var obj = Activator.CreateInstance(type)!;
        // Structs are left out here and below: both maps go by object identity, which a struct
        // loses when it is copied into its field.
        if (_recordNodes != null && !type.IsValueType) _recordNodes[obj] = map;
        if (!type.IsValueType) _resources.Remember(obj, _doc.file, ContentDocument.Line(map));
        ApplyFields(obj, map, 0);
        // Has to follow ApplyFields. The error names the line of this record, also when it is
        // nested in another one.
        if (MissingRequired(obj) is { } missing) throw _doc.Error(map, missing);
        return obj;
    }

    object ReadEnum(YamlNode node, Type type)
    {
        // A list is joined into one text, so [A, B] and "A, B" are read alike. For an enum without
        // Flags only a single name can then match.
        string text = node is YamlSequenceNode seq
            ? string.Join(", ", seq.Children.Select(c => Scalar(c, "a name")))
            : Scalar(node, Describe(type));
        var names = Enum.GetNames(type);
        if (type.IsDefined(typeof(FlagsAttribute)))
        {
            // With values Left = 1 and Right = 4, [Left, Right] becomes "Left, Right" and then 1 |
            // 4 = 5. An empty list gives 0.
            ulong bits = 0;
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!names.Contains(part)) throw _doc.Error(node, $"'{part}' is not one of {type.Name}'s values (expected one of: {string.Join(", ", names)})");
                bits |= Convert.ToUInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        // Enum.Parse alone would also take a number such as "3"; checking the names first lets
        // only exact names through.
        if (!names.Contains(text)) throw _doc.Error(node, $"'{text}' is not one of {type.Name}'s values (expected one of: {string.Join(", ", names)})");
        return Enum.Parse(type, text);
    }

    float ParseFloat(YamlNode node)
        => float.Parse(Scalar(node, "a number"), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The length of the result tells the caller which form was written, as for rotations of 3 or 4
    /// numbers. A wrong count is reported on the list, a bad number on the element itself.
    /// </summary>
    internal float[] Floats(YamlNode node, int min, int max, Type type)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) throw Expected(node, type);
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                throw Expected(seq.Children[i], type);
        }
        return r;
    }

    EngineObject? ReadReference(YamlNode node, Type type)
    {
        // The mapping must hold 'ref' and nothing else, so a record written where a reference
        // belongs is refused.
        if (node is not YamlMappingNode m || m.Children.Count != 1 || Get(m, "ref") is not { } idNode)
            throw _doc.Error(node, $"expected a reference to {Article(type)} written {{ref: id}}");
        var id = Scalar(idNode, "an id");
        if (!_ids.TryGetValue(id, out var entry))
            throw _doc.Error(idNode, $"dangling reference: no object or component has id '{id}' in this file");
        var target = entry.target;
        // A direct fit wins. Otherwise an object's id may stand for its component of the wanted
        // type, and a component's id for the object that carries it.
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject so && typeof(Component).IsAssignableFrom(type))
            return so.GetComponent(type) ?? throw _doc.Error(idNode, $"object '{id}' has no {type.Name} (expected a reference to {Article(type)})");
        if (target is Component c && type == typeof(SceneObject)) return c.sceneObject;
        throw _doc.Error(idNode, $"'{id}' is a {target.GetType().Name}, expected {Article(type)}");
    }

    /// <summary>
    /// dynamicArg is the T of an EventList&lt;T&gt;, or null for a plain EventList. It matters only
    /// when a binding gives no 'arg'.
    /// </summary>
    List<EventBinding> ReadBindings(YamlNode node, Type? dynamicArg)
    {
        var list = new List<EventBinding>();
        foreach (var item in AsSequence(node, "a list of event bindings").Children)
        {
            var m = AsMapping(item, "an event binding {target: {ref: id}, method: Name, arg: value}");
            CheckKeys(m, "event binding", "target", "method", "arg");
            var tn = Get(m, "target") ?? throw _doc.Error(m, "an event binding needs 'target: {ref: id}'");
            // Asked for as EngineObject, so both objects and components fit and are returned as
            // they are.
            var target = ReadReference(tn, typeof(EngineObject))!;
            var mn = Get(m, "method") ?? throw _doc.Error(m, "an event binding needs 'method: Name'");
            var method = Scalar(mn, "a method name");
            var argNode = Get(m, "arg");
            var (owner, mi) = ResolveMethod(target, method, argNode != null, dynamicArg)
                ?? throw _doc.Error(mn, $"no method '{method}' {(argNode != null ? "taking one argument" : "taking no argument")} on {target.displayName}");
            // The binding stores the owner that was found, which may be a component of the object
            // named by 'target'.
            var b = new EventBinding { target = owner, method = method };
            if (argNode != null)
            {
                // The parameter type of the chosen method decides how 'arg' is read.
                var pt = mi.GetParameters()[0].ParameterType;
                if (!(pt == typeof(bool) || pt == typeof(int) || pt == typeof(float) || pt == typeof(string) || pt.IsEnum || typeof(EngineObject).IsAssignableFrom(pt)))
                    throw _doc.Error(argNode, $"method '{method}' takes a {pt.Name}; an event argument must be yes/no, a whole number, a number, text or a reference");
                b.hasArgument = true;
                b.argument = ReadValue(argNode, pt, $"the argument of {method}");
            }
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// For an object, the object itself is searched first and then its components in order; the
    /// first fitting method wins. Null means none fits, and the caller raises the error.
    /// </summary>
    static (EngineObject, MethodInfo)? ResolveMethod(EngineObject target, string method, bool withArg, Type? dynamicArg)
    {
        IEnumerable<EngineObject> candidates = target is SceneObject so ? new EngineObject[] { so }.Concat(so._components) : new[] { target };
        foreach (var c in candidates)
        {
            foreach (var m in MessageDispatch.Methods(c.GetType(), method))
            {
                int n = m.GetParameters().Length;
                // With 'arg' the method must take one parameter. Without it, it takes none, or one
                // that can hold the event's own value: an event of string fits a method taking
                // object.
                if (withArg ? n == 1 : (n == 0 || (n == 1 && dynamicArg != null && m.GetParameters()[0].ParameterType.IsAssignableFrom(dynamicArg))))
                    return (c, m);
            }
        }
        return null;
    }

    // ---- what value kinds call back ----
    internal object? ReadNested(YamlNode node, Type type) => ReadValue(node, type);
    internal ContentException ErrorAt(YamlNode node, string message) => _doc.Error(node, message);
    internal ContentException ExpectedAt(YamlNode node, Type type) => Expected(node, type);

    // ---- helpers ----
    ContentException Expected(YamlNode node, Type type) => _doc.Error(node, $"expected {Describe(type)}");

    /// <summary>
    /// Goes by the first letter only: "an AudioClip", "a Texture".
    /// </summary>
    static string Article(Type t) => ("aeiou".Contains(char.ToLowerInvariant(t.Name[0])) ? "an " : "a ") + t.Name;

    /// <summary>
    /// The wording for error messages. It should follow what ReadValueCore accepts, so a change to
    /// how a type is read usually needs one here too.
    /// </summary>
    static string Describe(Type t)
    {
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "text";
        if (t == typeof(Vector2)) return "a list of 2 numbers [x, y]";
        if (t == typeof(Vector3)) return "a list of 3 numbers [x, y, z]";
        if (t == typeof(Vector4)) return "a list of 4 numbers";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z] or a quaternion [x, y, z, w]";
        if (ContentKinds.ValueKindFor(t) is { } kind) return kind.description;
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        return Article(t);
    }

    /// <summary>
    /// Gives the text as written, and empty text passes. A list or mapping is an error that
    /// completes "expected ...".
    /// </summary>
    string Scalar(YamlNode node, string expected)
    {
        if (node is YamlScalarNode s && s.Value != null) return s.Value;
        throw _doc.Error(node, $"expected {expected}");
    }

    YamlMappingNode AsMapping(YamlNode node, string expected)
        => node as YamlMappingNode ?? throw _doc.Error(node, $"expected {expected}");

    YamlSequenceNode AsSequence(YamlNode node, string expected)
        => node as YamlSequenceNode ?? throw _doc.Error(node, $"expected {expected}");

    /// <summary>
    /// Tells a missing key, reported on the mapping, from a value of the wrong shape, reported on
    /// the value.
    /// </summary>
    T Require<T>(YamlMappingNode m, string key, string expected) where T : YamlNode
    {
        var n = Get(m, key) ?? throw _doc.Error(m, $"missing '{key}': expected {expected}");
        return n as T ?? throw _doc.Error(n, $"expected {expected} under '{key}'");
    }

    /// <summary>
    /// Null means the key is absent. A key with nothing after it still gives a node, so callers go
    /// on to read it and report what they expected.
    /// </summary>
    static YamlNode? Get(YamlMappingNode m, string key)
    {
        foreach (var (k, v) in m.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Turns misspelt keys into errors; the readers ask for keys by name and would otherwise never
    /// notice one they don't know.
    /// </summary>
    void CheckKeys(YamlMappingNode m, string what, params string[] allowed)
    {
        var seen = new HashSet<string>();
        foreach (var (k, _) in m.Children)
        {
            var key = Scalar(k, "a key");
            if (!seen.Add(key)) throw _doc.Error(k, $"'{key}' is given twice");
            if (!allowed.Contains(key)) throw _doc.Error(k, $"unknown key '{key}' in {what} (expected one of: {string.Join(", ", allowed)})");
        }
    }
}
