/*
 * Loads JSON scene and template files into checked definitions and builds game objects from them.
 * Load reads templates, then scenes, and notes the paths of data tables, which LoadTable opens on
 * demand; references are checked once the definitions are in memory. BuildScene and
 * InstantiateTemplate work in a fixed order: Create makes the object tree and sets plain fields,
 * Resolve fills in fields that refer to other objects, and FinishConstruction ends the build. A
 * FieldSetting carries one field's value or reference names from reading to building. The
 * definitions are reused for each build, so building must not change them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Content;

/// <summary>
/// Scenes, templates and data tables read from a content folder:
/// <c>scenes/*.json</c>, <c>templates/*.json</c> and <c>data/*.json</c>. Every file is read
/// and checked when the library loads (types, fields, value types, references), so a bad
/// file stops the load with one message and nothing half-built ever runs.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, SceneDef> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a table name to its file path, not to its content. The file is parsed in LoadTable,
    /// because the target type is known only there.
    /// </summary>
    private readonly Dictionary<string, string> _tables = new(StringComparer.Ordinal);

    private ContentLibrary(string root, ComponentTypes types)
    {
        Root = root;
        Types = types;
    }

    public string Root { get; }
    public ComponentTypes Types { get; }
    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> TemplateNames => _templates.Keys;
    public IEnumerable<string> TableNames => _tables.Keys;

    /// <summary>The content folder shipped beside the program, else one found walking up from the working directory.</summary>
    public static string? FindDefaultRoot()
    {
        // The variable wins only if its folder exists; otherwise the search goes on as if it were
        // unset.
        var env = Environment.GetEnvironmentVariable("KORRIN_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Starts at the folder itself and climbs to the drive root. From /app/bin/net it tries
            // /app/bin/net/content, /app/bin/content, /app/content and /content, and the program's
            // folder chain is finished before the working directory's begins.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Reads and checks every file under <paramref name="root"/>; throws <see cref="ContentException"/> on the first fault.</summary>
    public static ContentLibrary Load(string root, params Assembly[] componentAssemblies)
    {
        if (!Directory.Exists(root)) throw new ContentException($"content folder '{root}' does not exist");
        // The component types must be known before the first file is read, since ReadComponent
        // looks up each class and its fields while reading.
        var lib = new ContentLibrary(Path.GetFullPath(root), new ComponentTypes(componentAssemblies));
        foreach (var file in Files(root, "templates"))
        {
            var doc = Parse(file);
            // A missing "name" falls back to the file name, so templates/foes/bat.json becomes
            // 'bat'; the subfolder is not part of the name. This is the library key only: the
            // built object takes its name from the definition's own "name" setting.
            var name = doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(file);
            if (lib._templates.ContainsKey(name)) throw new ContentException($"{Rel(lib, file)}: template '{name}' is defined twice");
            lib._templates[name] = lib.ReadObject(file, doc.RootElement, isTemplateRoot: true);
        }
        foreach (var file in Files(root, "scenes"))
        {
            var doc = Parse(file);
            var name = doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(file);
            var scene = new SceneDef(name, file);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "name") continue;
                // Unknown settings stop the load, so a misspelt "object" is reported rather than
                // giving an empty scene.
                if (p.Name != "objects") throw new ContentException($"{Rel(lib, file)}: unknown scene setting '{p.Name}'");
                if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{Rel(lib, file)}: 'objects' must be an array");
                foreach (var o in p.Value.EnumerateArray()) scene.Objects.Add(lib.ReadObject(file, o, isTemplateRoot: false));
            }
            if (lib._scenes.ContainsKey(name)) throw new ContentException($"{Rel(lib, file)}: scene '{name}' is defined twice");
            lib._scenes[name] = scene;
        }
        // Only names and paths are collected here. The reference checks come after the loops
        // because a template may name another that sorts later, which is not yet known while its
        // file is being read.
        foreach (var file in Files(root, "data"))
            lib._tables[Path.GetFileNameWithoutExtension(file)] = file;

        // References: template names anywhere; object names within the same scene or template.
        foreach (var (name, t) in lib._templates) lib.CheckReferences(t.File, [t], $"template '{name}'");
        foreach (var s in lib._scenes.Values) lib.CheckReferences(s.File, s.Objects, $"scene '{s.Name}'");
        return lib;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    public bool HasTable(string name) => _tables.ContainsKey(name);

    /// <summary>Whether the template exists and its root object carries a component of type <typeparamref name="T"/>.</summary>
    public bool TemplateHasComponent<T>(string name) where T : class =>
        _templates.TryGetValue(name, out var t) && t.Components.Exists(c => typeof(T).IsAssignableFrom(c.Type));

    /// <summary>Reads <c>data/&lt;name&gt;.json</c> into <typeparamref name="T"/>.</summary>
    public T LoadTable<T>(string name)
    {
        if (!_tables.TryGetValue(name, out var file)) throw new ContentException($"data table '{name}' does not exist under {Root}");
        try
        {
            using var stream = File.OpenRead(file);
            // Deserialize returns null when the whole file is the JSON value null, and that is
            // refused here so that callers get a table. The ContentException passes the catch
            // below unchanged, as it is not a JsonException.
            var table = JsonSerializer.Deserialize<T>(stream, JsonFormats.Options) ?? throw new ContentException($"{Rel(this, file)}: the table is empty");
            // A non-null result is the text that says where the null was found, and it is appended
            // to the message.
            if (DeclaredNulls.Find(table, declared: null) is { } where) throw new ContentException($"{Rel(this, file)}: got null{where}");
            return table;
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{Rel(this, file)}: at {ex.Path ?? "$"}: {ex.Message}", ex);
        }
    }

    internal void BuildScene(World world, string name, Scene scene)
    {
        // The scene must exist, or the lookup throws KeyNotFoundException; HasScene tells
        // beforehand.
        var def = _scenes[name];
        // Gathers each added component with its definition across the whole scene, so that
        // references are resolved only when the last object exists. An object may thus refer to
        // one listed after it.
        var pending = new List<(ComponentDef Def, Component Component)>();
        var roots = new List<GameObject>();
        foreach (var o in def.Objects) roots.Add(Create(world, o, null, pending));
        Resolve(pending, roots);
        // Runs after Resolve for the whole scene, so no object leaves construction while a
        // reference in another is still unset.
        foreach (var r in roots) r.FinishConstruction();
    }

    internal GameObject InstantiateTemplate(World world, string name, Vector3? position, Quaternion? rotation)
    {
        var def = _templates[name];
        var pending = new List<(ComponentDef, Component)>();
        var root = Create(world, def, null, pending);
        // Position and Rotation replace what the template set on its root, and null keeps the
        // template's own value. They are applied before FinishConstruction so that components find
        // the object already in place.
        if (position is not null) root.Transform.Position = position.Value;
        if (rotation is not null) root.Transform.Rotation = rotation.Value;
        Resolve(pending, [root]);
        // Components may read their template's name as soon as they wake.
        root.TemplateName = name;
        root.FinishConstruction();
        return root;
    }

    private GameObject Create(World world, ObjectDef def, GameObject? parent, List<(ComponentDef, Component)> pending)
    {
        GameObject obj;
        if (def.Template is not null)
        {
            // An instance is the template's tree with the instance's settings, components and
            // children laid on top. The parent is handed down, so the inner call attaches the
            // object. The template's components enter the pending list before the instance's own.
            obj = Create(world, _templates[def.Template], parent, pending);
            obj.TemplateName = def.Template;
        }
        else
        {
            obj = new GameObject(world, def.Name ?? "GameObject") { Constructing = true };
            // A new child keeps its local values under the parent, because the file's position,
            // rotation and scale are relative to it.
            if (parent is not null) obj.SetParent(parent, worldPositionStays: false);
        }
        obj.Constructing = true;
        ApplyObjectSettings(obj, def, isInstance: def.Template is not null);
        foreach (var c in def.Components) pending.Add((c, AddComponent(obj, c)));
        foreach (var child in def.Children) Create(world, child, obj, pending);
        return obj;
    }

    private static void ApplyObjectSettings(GameObject obj, ObjectDef def, bool isInstance)
    {
        // Null means the file did not give the setting. For an instance this leaves what the
        // template set: a template tagged "foe" keeps that tag unless the instance names another.
        if (def.Name is not null) obj.Name = def.Name;
        if (def.Tag is not null) obj.Tag = def.Tag;
        if (def.Layer is not null) obj.Layer = def.Layer.Value;
        if (def.Position is not null) obj.Transform.LocalPosition = def.Position.Value;
        if (def.Rotation is not null) obj.Transform.LocalRotation = def.Rotation.Value;
        if (def.Scale is not null) obj.Transform.LocalScale = def.Scale.Value;
        // A plain object without "active" becomes active, while an instance without it keeps the
        // template's state. If the default were applied to both, placing an inactive template
        // would switch it on.
        if (def.Active is not null || !isInstance) obj.MarkInactiveForConstruction(def.Active ?? true);
    }

    private static Component AddComponent(GameObject obj, ComponentDef def)
    {
        var c = obj.AddComponent(def.Type);
        c.Enabled = def.Enabled;
        // Reference fields are left alone here, since their targets may not have been created yet;
        // Resolve sets them later.
        foreach (var f in def.Fields)
            if (f.References is null) f.Field.SetValue(c, f.FreshValue());
        return c;
    }

    private static void Resolve(List<(ComponentDef Def, Component Component)> pending, List<GameObject> roots)
    {
        // Names are looked up from the component's own object, so two instances of one template
        // share the same definitions but can get different targets.
        foreach (var (def, component) in pending)
            foreach (var f in def.Fields)
                if (f.References is not null)
                    f.Field.SetValue(component, f.ResolveReferences(component.GameObject, roots));
    }

    // ---- reading and checking ----

    private ObjectDef ReadObject(string file, JsonElement e, bool isTemplateRoot)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{Rel(this, file)}: an object must be a JSON object");
        var def = new ObjectDef(file);
        // Read ahead of the loop so that an error in a setting written before "name" can still
        // name the object.
        var label = e.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString() : null;
        // Built when called, because def.Template is filled in during the loop. An unnamed object
        // is reported by its template once that has been read, and as '?' before.
        string Where() => $"{Rel(this, file)}: object '{label ?? def.Template ?? "?"}'";
        foreach (var p in e.EnumerateObject())
        {
            // JsonElement throws InvalidOperationException for a value of the wrong kind and
            // FormatException for a number out of range; these gain the place and setting name
            // here. A ContentException from a nested child or component is not caught, so it keeps
            // its more exact place.
            try
            {
                switch (p.Name)
                {
                    case "name": def.Name = Text(p.Value); break;
                    case "tag": def.Tag = Text(p.Value); break;
                    // A layer is given by number or by name. The range is checked once after the
                    // loop, for both forms.
                    case "layer": def.Layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : Layers.IndexOf(p.Value.GetString() ?? ""); break;
                    case "active": def.Active = p.Value.GetBoolean(); break;
                    case "position": def.Position = p.Value.Deserialize<Vector3>(JsonFormats.Options); break;
                    case "rotation": def.Rotation = p.Value.Deserialize<Quaternion>(JsonFormats.Options); break;
                    case "scale": def.Scale = p.Value.Deserialize<Vector3>(JsonFormats.Options); break;
                    case "template":
                        // Holds for the root only: children of a template may be instances. Create
                        // relies on this, as a template's root definition always leads straight to
                        // a new object.
                        if (isTemplateRoot) throw new ContentException($"{Where()}: a template cannot itself be an instance of a template");
                        def.Template = Text(p.Value);
                        break;
                    case "components":
                        foreach (var c in p.Value.EnumerateArray()) def.Components.Add(ReadComponent(file, Where(), c));
                        break;
                    case "children":
                        foreach (var c in p.Value.EnumerateArray()) def.Children.Add(ReadObject(file, c, isTemplateRoot: false));
                        break;
                    default:
                        throw new ContentException($"{Where()}: unknown object setting '{p.Name}'");
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                throw new ContentException($"{Where()}: setting '{p.Name}': {ex.Message}", ex);
            }
            catch (ArgumentException ex)
            {
                throw new ContentException($"{Where()}: setting '{p.Name}': {ex.Message}", ex);
            }
        }
        // A layer that was not given is null, which matches neither range and passes.
        if (def.Layer is < 0 or > 31) throw new ContentException($"{Where()}: setting 'layer': must be 0..31 or a known layer name");
        return def;
    }

    /// <summary>A text setting; null or any other kind of value is an error like a wrong type.</summary>
    private static string Text(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new InvalidOperationException($"expected text, got {value.ValueKind.ToString().ToLowerInvariant()}");

    private ComponentDef ReadComponent(string file, string where, JsonElement e)
    {
        // The type is fetched before the other settings are walked because it decides which fields
        // are valid, so "type" may stand anywhere in the JSON object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new ContentException($"{where}: component field 'type': each component needs a \"type\" naming its class");
        var typeName = typeEl.GetString()!;
        var type = Types.Find(typeName, out var problem) ?? throw new ContentException($"{where}: component field 'type': {problem}");
        var def = new ComponentDef(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var at = $"{where} component '{typeName}' field '{p.Name}'";
            if (p.Name == "enabled")
            {
                // Handled before the field lookup, so "enabled" always means the component's own
                // switch, even if the class has a public field of that name.
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException($"{at}: expected true or false");
                def.Enabled = p.Value.GetBoolean();
                continue;
            }
            // The match is case-sensitive and covers public instance fields, inherited ones
            // included. Properties and readonly fields are refused.
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly) throw new ContentException($"{at}: {typeName} has no such public field");
            def.Fields.Add(FieldSetting.Read(field, p.Value, at));
        }
        return def;
    }

    private void CheckReferences(string file, List<ObjectDef> roots, string what)
    {
        // Every object name of this scene or template, with the component types that objects of that name carry.
        var names = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        // Names are collected from the whole tree first, so a reference may point forwards, and
        // also to objects that come from inside a template instance.
        foreach (var r in roots) CollectNames(r, names, []);
        foreach (var r in roots) Check(r);

        void Check(ObjectDef o)
        {
            // Check does not descend into the template an instance names: Load checks each
            // template on its own, against its own names.
            if (o.Template is not null && !_templates.ContainsKey(o.Template))
                throw new ContentException($"{Rel(this, file)}: object '{o.Name ?? o.Template}': setting 'template': template '{o.Template}' does not exist");
            foreach (var c in o.Components)
                foreach (var f in c.Fields)
                {
                    if (f.References is null) continue;
                    foreach (var r in f.References)
                    {
                        // A null in the file is a deliberate "no target" and becomes a null
                        // reference when built.
                        if (r is null) continue;
                        var problem = Problem(f, r);
                        if (problem is not null)
                            throw new ContentException($"{Rel(this, file)}: object '{o.Name ?? o.Template}' component '{c.Type.Name}' field '{f.Field.Name}': {problem}");
                    }
                }
            foreach (var ch in o.Children) Check(ch);
        }

        string? Problem(FieldSetting f, string name)
        {
            // Template fields are matched against the whole library, while other references must
            // name an object of the same scene or template.
            if (f.ElementKind == RefKind.Template) return _templates.ContainsKey(name) ? null : $"template '{name}' does not exist";
            if (!names.TryGetValue(name, out var types)) return $"no object named '{name}' in {what}";
            // Any type that can be assigned to the field's type will do, so a field of a base
            // class accepts an object that carries a derived component.
            if (f.ElementKind == RefKind.Component && !types.Exists(t => f.ElementType!.IsAssignableFrom(t)))
                return $"object '{name}' has no {f.ElementType!.Name} component";
            return null;
        }
    }

    private void CollectNames(ObjectDef o, Dictionary<string, List<Type>> names, HashSet<ObjectDef> visiting)
    {
        var types = new List<Type>();
        // The set holds the templates on the current path, so the walk ends when one turns up
        // inside itself. It is removed again afterwards so that a second instance beside the first
        // is walked as well.
        if (o.Template is not null && _templates.TryGetValue(o.Template, out var t) && visiting.Add(t))
        {
            CollectNames(t, names, visiting);
            visiting.Remove(t);
            types.AddRange(t.Components.Select(c => c.Type));
        }
        // The instance's own components add to those of its template: an object 'Boss' from a
        // template with Health, plus its own Loot, is listed under 'Boss' with both types.
        types.AddRange(o.Components.Select(c => c.Type));
        // An instance without a name of its own goes by its template's name, as it does when
        // built.
        var name = o.Name ?? (o.Template is not null && _templates.TryGetValue(o.Template, out var tt) ? tt.Name : null);
        if (name is not null)
        {
            // Objects may share a name; their types are merged into one list, so the component
            // check passes if any of them carries the type.
            if (!names.TryGetValue(name, out var list)) names[name] = list = [];
            list.AddRange(types);
        }
        foreach (var c in o.Children) CollectNames(c, names, visiting);
    }

    private static IEnumerable<string> Files(string root, string sub)
    {
        var dir = Path.Combine(root, sub);
        // A missing subfolder simply has no files. The ordinal sort makes the load order, and so
        // which fault is reported first, independent of the file system.
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal) : [];
    }

    private static JsonDocument Parse(string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero and editors from one, hence the added 1.
            throw new ContentException($"{file}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new ContentException($"{file}: cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Paths are shown from the content folder's parent, so a root of /game/content gives
    /// content/scenes/a.json. If the root has no parent, they are relative to the root itself.
    /// </summary>
    private static string Rel(ContentLibrary lib, string file) => Path.GetRelativePath(Path.GetDirectoryName(lib.Root) ?? lib.Root, file);

    // ---- definitions ----

    private sealed class SceneDef(string name, string file)
    {
        public string Name { get; } = name;
        public string File { get; } = file;
        public List<ObjectDef> Objects { get; } = [];
    }

    /// <summary>
    /// What the file says about one object. The nullable settings keep "not given" apart from a
    /// given default, which Create needs when it lays an instance over its template.
    /// </summary>
    private sealed class ObjectDef(string file)
    {
        public string File { get; } = file;
        public string? Name;
        public string? Tag;
        public int? Layer;
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public string? Template;
        public List<ComponentDef> Components { get; } = [];
        public List<ObjectDef> Children { get; } = [];
    }

    private sealed class ComponentDef(Type type)
    {
        public Type Type { get; } = type;
        public bool Enabled = true;
        public List<FieldSetting> Fields { get; } = [];
    }

    /// <summary>
    /// None is a plain value converted from JSON. The other kinds are written in the file as names
    /// and turned into a target when an object is built.
    /// </summary>
    private enum RefKind { None, Object, Transform, Component, Template }

    /// <summary>
    /// One field assignment, in one of two forms: with References set it holds names for
    /// ResolveReferences, otherwise a converted value for FreshValue. Callers test References for
    /// null to choose between them.
    /// </summary>
    private sealed class FieldSetting
    {
        private object? _value;
        /// <summary>
        /// A clone, independent of the file's JsonDocument, kept so that a mutable value can be
        /// read again for each new component.
        /// </summary>
        private JsonElement _element;
        private bool _immutable;

        public FieldInfo Field { get; private init; } = null!;
        public RefKind ElementKind { get; private init; }
        public Type? ElementType { get; private init; }
        public bool IsList { get; private init; }
        /// <summary>
        /// A single reference has exactly one entry, which is null when the file says null; a list
        /// has one entry per name, in file order.
        /// </summary>
        public string?[]? References { get; private init; }

        public static FieldSetting Read(FieldInfo field, JsonElement value, string at)
        {
            var type = field.FieldType;
            // For a List<int> the element is int, whose kind is None, so the whole list is
            // converted as a plain value. A List<Transform> is read as an array of names instead.
            var (isList, elementType) = ListElement(type);
            var kind = KindOf(elementType ?? type);
            if (kind != RefKind.None)
            {
                string?[] refs;
                if (elementType is not null)
                {
                    if (value.ValueKind != JsonValueKind.Array) throw new ContentException($"{at}: expected an array of names");
                    refs = value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Null ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : throw new ContentException($"{at}: expected names as text")).ToArray();
                }
                else
                {
                    if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw new ContentException($"{at}: expected a name");
                    refs = [value.ValueKind == JsonValueKind.Null ? null : value.GetString()];
                }
                return new FieldSetting { Field = field, ElementKind = kind, ElementType = elementType ?? type, IsList = isList, References = refs };
            }
            object? converted;
            // Converted at load time even when FreshValue will read the value again, so that a
            // wrong value stops the load rather than a later build.
            try { converted = value.Deserialize(type, JsonFormats.Options); }
            catch (JsonException ex) { throw new ContentException($"{at}: expected {Describe(type)} ({ex.Message})", ex); }
            catch (NotSupportedException ex) { throw new ContentException($"{at}: {Describe(type)} cannot be read from content ({ex.Message})", ex); }
            if (converted is null && type.IsValueType) throw new ContentException($"{at}: expected {Describe(type)}, got null");
            if (DeclaredNulls.Find(converted, DeclaredNulls.Of(field)) is { } where)
                throw new ContentException($"{at}: expected {Describe(type)}, got null{where}");
            return new FieldSetting
            {
                Field = field,
                _value = converted,
                _element = value.Clone(),
                _immutable = type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion),
            };
        }

        /// <summary>The value for one new instance: shared when immutable, read again otherwise so instances do not share lists.</summary>
        public object? FreshValue() => _immutable ? _value : _element.Deserialize(Field.FieldType, JsonFormats.Options);

        public object? ResolveReferences(GameObject self, List<GameObject> roots)
        {
            // Unresolved names stay as null entries, so positions in a list match those in the
            // file.
            var resolved = References!.Select(r => r is null ? null : Find(r, self, roots)).ToArray();
            if (!IsList) return resolved[0];
            if (Field.FieldType.IsArray)
            {
                // The array is created with the field's element type, because the object array in
                // resolved could not be assigned to the field.
                var arr = Array.CreateInstance(ElementType!, resolved.Length);
                for (var i = 0; i < resolved.Length; i++) arr.SetValue(resolved[i], i);
                return arr;
            }
            // Made through reflection, as the element type is known only at run time; the
            // non-generic IList is enough to fill it.
            var list = (IList)Activator.CreateInstance(Field.FieldType)!;
            foreach (var r in resolved) list.Add(r);
            return list;
        }

        private object? Find(string name, GameObject self, List<GameObject> roots)
        {
            // Holds just the name, so no object is looked up and the template may be instantiated
            // later.
            if (ElementKind == RefKind.Template) return new TemplateRef(name);
            // The nearest match: this object's own tree, then each parent's in turn, then the whole
            // build. A scene that groups several instances of one template under a parent object
            // must resolve each instance's names inside that instance, not in the first sibling.
            GameObject? target = null;
            // Take a Switch that names 'Door', with a RoomA and a RoomB under Level and a Door in
            // each. From RoomB's Switch the walk tries the Switch, then RoomB, finds that room's
            // Door and stops before Level, where RoomA's Door could match first.
            for (var scope = self; scope is not null && target is null; scope = scope.Parent)
                target = scope.Name == name ? scope : scope.FindDescendant(name);
            // Other root objects are not parents of this one, so the walk above cannot reach them.
            // They are tried in the order of the file, and the first match wins.
            if (target is null)
                foreach (var r in roots)
                {
                    target = r.Name == name ? r : r.FindDescendant(name);
                    if (target is not null) break;
                }
            if (target is null) return null;
            return ElementKind switch
            {
                RefKind.Object => target,
                RefKind.Transform => target.Transform,
                _ => target.GetComponent(ElementType!),
            };
        }

        private static (bool, Type?) ListElement(Type type)
        {
            // Only arrays and List<> itself count as lists; another collection type is treated as
            // a single plain value.
            if (type.IsArray) return (true, type.GetElementType());
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return (true, type.GetGenericArguments()[0]);
            return (false, null);
        }

        private static RefKind KindOf(Type t) =>
            t == typeof(GameObject) ? RefKind.Object :
            t == typeof(Transform) ? RefKind.Transform :
            t == typeof(TemplateRef) ? RefKind.Template :
            typeof(Component).IsAssignableFrom(t) ? RefKind.Component : RefKind.None;

        /// <summary>
        /// An enum is described by its names, so the error for a misspelt value lists what is
        /// allowed, such as "one of Left, Right".
        /// </summary>
        private static string Describe(Type t) => t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : t.Name;
    }
}
