/*
 * Turns parsed scene and template JSON into GameObjects with components, in two passes that share
 * one Context. The first pass walks the nodes through BuildNode, BuildPlacement and BuildObject,
 * creates objects and components, and queues the setting of component fields with Context.Defer.
 * Context.Finish then runs the queue, in which ApplyFields, BindEvent and Convert turn JSON into
 * values and ResolvePath follows "@/" references. Problems are collected in the context, so the
 * walk carries on past a broken object, and Finish throws them as one SceneDataException. Roots
 * must be recorded in the context before Finish, because references start from them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// Builds objects from scene and template data, checking every type, field, reference, binding, tag and template name.
/// All problems of one build are reported together, each with its file, object path and field.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// The keys BuildObject accepts; any other key is reported as unknown. A new shorthand has to
    /// be added here as well as to Shorthands, or objects that use it fail to build.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
    [
        "name", "tag", "active", "position", "rotation", "scale", "components", "children",
        "shape", "collider", "colliders", "rigidbody", "controller", "animator", "audio", "camera",
        "ui", "image", "label", "button", "slider", "input", "view",
    ];

    /// <summary>
    /// A placement has no component keys of its own: it changes the copy's components through "set"
    /// and adds objects through "children".
    /// </summary>
    private static readonly HashSet<string> PlacementKeys = ["template", "name", "tag", "active", "position", "rotation", "scale", "set", "children"];

    /// <summary>
    /// Maps an object key to the component type it adds, so "label": { ... } gives the same
    /// component as an entry of "components" with "type": "Label".
    /// </summary>
    private static readonly Dictionary<string, string> Shorthands = new()
    {
        ["shape"] = "Shape",
        ["rigidbody"] = "Rigidbody",
        ["controller"] = "CharacterController",
        ["animator"] = "Animator",
        ["audio"] = "AudioSource",
        ["camera"] = "Camera",
        ["image"] = "Image",
        ["label"] = "Label",
        ["button"] = "Button",
        ["slider"] = "Slider",
        ["input"] = "InputField",
        ["view"] = "CameraView",
    };

    private static readonly Dictionary<string, string> ColliderKinds = new()
    {
        ["box"] = "BoxCollider",
        ["sphere"] = "SphereCollider",
        ["capsule"] = "CapsuleCollider",
    };

    /// <summary>Builds a scene's roots, not yet in the world's graph.</summary>
    public static List<GameObject> BuildSceneDetached(World world, SceneFile scene)
    {
        // A scene's context starts at depth 0 with no template, so references resolve against the
        // scene's own roots.
        var ctx = new Context(world, scene.File, null);
        var roots = new List<GameObject>();
        var i = 0;
        foreach (var node in scene.Objects)
        {
            var obj = BuildNode(node, ctx, "", null, $"objects[{i++}]");
            if (obj is not null)
            {
                roots.Add(obj);
                // The root is recorded under its name for "@/Name" references. Nothing looks it up
                // until Finish runs, so a root may refer to one that stands later in the list.
                ctx.Roots.Add((obj.Name, obj));
            }
        }
        // Must come after the loop: it sets the fields, which need all roots in place, and it
        // throws if anything was wrong, so a caller never receives a half-built list.
        ctx.Finish();
        return roots;
    }

    /// <summary>
    /// Attaches the roots only after the detached build has succeeded. A scene with problems throws
    /// first, and none of its roots is attached to the world.
    /// </summary>
    public static List<GameObject> BuildScene(World world, SceneFile scene)
    {
        var roots = BuildSceneDetached(world, scene);
        foreach (var r in roots) world.Attach(r, null);
        return roots;
    }

    /// <summary>Builds a template's root, not yet in the world's graph.</summary>
    public static GameObject BuildTemplate(World world, Template template)
    {
        var ctx = new Context(world, template.File, template.Name);
        var obj = BuildTemplateInto(template, ctx, 0);
        ctx.Finish();
        // A null root goes along with a recorded problem, for instance an unknown template, so
        // Finish has already thrown in that case.
        return obj ?? throw new SceneDataException(ctx.Problems);
    }

    /// <summary>
    /// Builds one copy of a template, for BuildTemplate at depth 0 and for placements one level
    /// deeper each time. The copy's problems and queued fields go into the lists shared with the
    /// outer context, so the outermost Finish handles them all.
    /// </summary>
    private static GameObject? BuildTemplateInto(Template template, Context outer, int depth)
    {
        // Stops endless recursion. A template that places itself is built at depths 0 to 16, and
        // the attempt at depth 17 ends here with a problem instead of a stack overflow.
        if (depth > 16)
        {
            outer.Problems.Add($"{template.File}: templates nest too deeply (a template that contains itself?)");
            return null;
        }
        // The template gets its own File and Roots, so messages name the template's file and "@/"
        // paths inside it start at its own root, not at the scene that places it.
        var ctx = outer.ForTemplate(template, depth);
        // A template may be a placement of another template with fields of its own ("set").
        var obj = template.Root.ContainsKey("template")
            ? BuildPlacement(template.Root, ctx, "", null)
            : BuildObject(template.Root, ctx, "", null);
        // Recorded under the template's own object name, not obj.Name. A placement may rename the
        // copy afterwards, and references written inside the template still have to find it.
        if (obj is not null) ctx.Roots.Add((template.ObjectName, obj));
        return obj;
    }

    /// <summary>
    /// Chooses between a placement and a plain object by the presence of "template". Returns null
    /// after reporting a problem; the caller then leaves the node out and goes on with the next
    /// one.
    /// </summary>
    private static GameObject? BuildNode(JsonNode? node, Context ctx, string parentPath, Transform? parent, string where)
    {
        if (node is not JsonObject def)
        {
            // The index in "where" appears only for a root, as in "objects[2]"; further down, the
            // parent's path tells where the bad entry is.
            ctx.Problems.Add($"{ctx.File}: {(parentPath.Length == 0 ? where : parentPath)}: an object must be a JSON object");
            return null;
        }
        return def.ContainsKey("template") ? BuildPlacement(def, ctx, parentPath, parent) : BuildObject(def, ctx, parentPath, parent);
    }

    /// <summary>
    /// Builds a copy of the named template, then lays the placement's own data over it: header
    /// first, then extra children, then "set". The order matters, since "set" may address children
    /// that the placement itself adds.
    /// </summary>
    private static GameObject? BuildPlacement(JsonObject def, Context ctx, string parentPath, Transform? parent)
    {
        var templateName = Str(def["template"]);
        // Without a "name" the path uses the template's name, so messages about an unnamed
        // placement can still be traced.
        var path = Join(parentPath, Str(def["name"]) ?? templateName ?? "?");
        foreach (var (key, _) in def)
            if (!PlacementKeys.Contains(key)) ctx.Problems.Add($"{ctx.File}: {path}: unknown key \"{key}\" in a template placement");

        var template = templateName is null ? null : ctx.World.Catalogue.GetTemplate(templateName);
        if (template is null)
        {
            ctx.Problems.Add($"{ctx.File}: {path}: unknown template '{templateName}'");
            return null;
        }
        // The copy's paths start afresh inside the template, so its messages read the same
        // wherever it is placed; Finish relies on this to drop repeats.
        var obj = BuildTemplateInto(template, ctx, ctx.Depth + 1);
        if (obj is null) return null;
        // Runs after the template's own header, so the placement's keys win and keys it leaves out
        // keep the template's values.
        ApplyHeader(obj, def, ctx, path, isPlacement: true);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        BuildChildren(obj, def, ctx, path);

        if (def["set"] is JsonObject overrides)
        {
            // Example: "lid/hinge:Label.text" splits at the colon into the child path "lid/hinge"
            // and the member "Label.text", then at the first dot into the component "Label" and
            // the field "text". Without a colon, the copy's root is the target.
            foreach (var (key, value) in overrides)
            {
                // "Component.field" on the copy's root, or "child/path:Component.field".
                var colon = key.IndexOf(':', StringComparison.Ordinal);
                var targetPath = colon < 0 ? null : key[..colon];
                var member = colon < 0 ? key : key[(colon + 1)..];
                var dot = member.IndexOf('.', StringComparison.Ordinal);
                var target = targetPath is null ? obj : obj.Transform.Find(targetPath)?.GameObject;
                // A dot at index 0 would leave an empty component name, so it is refused just like
                // a missing dot.
                if (target is null || dot <= 0)
                {
                    ctx.Problems.Add($"{ctx.File}: {path}: set \"{key}\": {(target is null ? $"no child '{targetPath}'" : "expected \"Component.field\"")}");
                    continue;
                }
                var typeName = member[..dot];
                var field = member[(dot + 1)..];
                // Matches the exact type name, not a shorthand key or a base type, and takes the
                // first such component on the object.
                var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName);
                if (component is null)
                {
                    ctx.Problems.Add($"{ctx.File}: {path}: set \"{key}\": the object has no {typeName}");
                    continue;
                }
                var fieldsObj = new JsonObject { [field] = value?.DeepClone() };
                var wherePath = targetPath is null ? path : Join(path, targetPath);
                // Queued after the template's own fields, which BuildTemplateInto has already
                // deferred, so the override is applied last and wins. It uses the placing file's
                // context: a "@/" path in "set" starts at that file's roots, which is how a copy
                // can be given a reference to an object outside its template.
                ctx.Defer(() => ApplyFields(component, fieldsObj, ctx, wherePath, []));
            }
        }
        return obj;
    }

    /// <summary>
    /// Creates a plain object and its components in a fixed order: "ui", shorthands, colliders,
    /// "components", then children. That order also decides which component is found first where an
    /// object has two of one type. It does not return null, as faults are only recorded.
    /// </summary>
    private static GameObject? BuildObject(JsonObject def, Context ctx, string parentPath, Transform? parent)
    {
        var name = Str(def["name"]);
        var path = Join(parentPath, name ?? "?");
        if (name is null) ctx.Problems.Add($"{ctx.File}: {path}: an object needs a \"name\"");
        foreach (var (key, _) in def)
            if (!ObjectKeys.Contains(key)) ctx.Problems.Add($"{ctx.File}: {path}: unknown key \"{key}\"");

        // A nameless object is still built, as "?", so that the rest of its data gets checked in
        // the same run.
        var obj = ctx.World.CreateDetached(name ?? "?");
        ApplyHeader(obj, def, ctx, path, isPlacement: false);
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);

        if (def["ui"] is JsonObject ui)
        {
            // Works on a copy because keys are removed below. The source node belongs to the scene
            // or template, which may be built again, and a template's node is read anew for each
            // placement.
            var uiFields = (JsonObject)ui.DeepClone();
            // Splits "ui" over two components. With "canvas": [1280, 720], a Canvas gets that list
            // as its referenceResolution, and the remaining keys go to the RectTransform.
            // "sortOrder" moves to the Canvas only if "canvas" is there too.
            if (uiFields["canvas"] is JsonNode canvas)
            {
                uiFields.Remove("canvas");
                var canvasFields = new JsonObject { ["referenceResolution"] = canvas.DeepClone() };
                // A canvas that must lie over others (an alert, a loading screen) says so with its sort order.
                if (uiFields["sortOrder"] is JsonNode order)
                {
                    uiFields.Remove("sortOrder");
                    canvasFields["sortOrder"] = order.DeepClone();
                }
                AddComponent(obj, "Canvas", canvasFields, ctx, path);
            }
            AddComponent(obj, "RectTransform", uiFields, ctx, path);
        }
        else if (def.ContainsKey("ui")) ctx.Problems.Add($"{ctx.File}: {path}: \"ui\" must be an object");

        // Goes by the table, not by the order of keys in the file. A shorthand whose value is null
        // counts as absent, whereas a null "ui", "components" or "children" is reported.
        foreach (var (key, typeName) in Shorthands)
        {
            if (def[key] is null) continue;
            if (def[key] is JsonObject fields) AddComponent(obj, typeName, (JsonObject)fields.DeepClone(), ctx, path);
            else ctx.Problems.Add($"{ctx.File}: {path}: \"{key}\" must be an object");
        }

        // "collider" and "colliders" may be used together; the single one is added first. Null
        // entries of the list are kept so that the loop can report them.
        var colliders = new List<JsonNode?>();
        if (def["collider"] is JsonNode single) colliders.Add(single);
        if (def["colliders"] is JsonArray many) colliders.AddRange(many);
        foreach (var c in colliders)
        {
            if (c is not JsonObject cdef) { ctx.Problems.Add($"{ctx.File}: {path}: a collider must be an object"); continue; }
            var fields = (JsonObject)cdef.DeepClone();
            // The kind defaults to "box" and is removed from the copy, because the remaining keys
            // are all applied as fields of the collider component.
            var kind = Str(fields["kind"]) ?? "box";
            fields.Remove("kind");
            if (!ColliderKinds.TryGetValue(kind, out var typeName))
            {
                ctx.Problems.Add($"{ctx.File}: {path}: collider: unknown kind '{kind}' (box, sphere or capsule)");
                continue;
            }
            // Without a size of its own, a collider takes the size of the object's shape.
            if (def["shape"] is JsonObject shape)
            {
                // Example: a shape with "size": [2, 1, 2] and an empty "collider" object gives a
                // BoxCollider of size [2, 1, 2]. A sphere takes the shape's radius, a capsule its
                // radius and height, and a value written on the collider itself is kept.
                if (kind == "box" && !fields.ContainsKey("size") && shape["size"] is JsonNode size) fields["size"] = size.DeepClone();
                if (kind != "box" && !fields.ContainsKey("radius") && shape["radius"] is JsonNode r) fields["radius"] = r.DeepClone();
                if (kind == "capsule" && !fields.ContainsKey("height") && shape["height"] is JsonNode h) fields["height"] = h.DeepClone();
            }
            AddComponent(obj, typeName, fields, ctx, path);
        }

        if (def["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is not JsonObject cdef || Str(cdef["type"]) is not string typeName)
                {
                    ctx.Problems.Add($"{ctx.File}: {path}: a component needs a \"type\"");
                    continue;
                }
                var fields = (JsonObject)cdef.DeepClone();
                // "type" only selects the component; left in, it would be looked up as a field of
                // that component.
                fields.Remove("type");
                AddComponent(obj, typeName, fields, ctx, path);
            }
        }
        else if (def.ContainsKey("components")) ctx.Problems.Add($"{ctx.File}: {path}: \"components\" must be a list");

        BuildChildren(obj, def, ctx, path);
        return obj;
    }

    /// <summary>
    /// Shared by plain objects and placements. Each child attaches itself to the parent while it is
    /// built, so BuildNode's result is not needed here.
    /// </summary>
    private static void BuildChildren(GameObject obj, JsonObject def, Context ctx, string path)
    {
        if (def["children"] is JsonArray children)
        {
            var i = 0;
            foreach (var child in children) BuildNode(child, ctx, path, obj.Transform, $"children[{i++}]");
        }
        else if (def.ContainsKey("children")) ctx.Problems.Add($"{ctx.File}: {path}: \"children\" must be a list");
    }

    /// <summary>
    /// Sets name, tag, active state and transform at once rather than through the queue, since none
    /// of them can hold a reference. Absent or null keys leave the object as it is, which lets a
    /// placement override only part of a template's header.
    /// </summary>
    private static void ApplyHeader(GameObject obj, JsonObject def, Context ctx, string path, bool isPlacement)
    {
        // A plain object already got its name when it was created, so only a placement has a name
        // to change.
        if (isPlacement && Str(def["name"]) is string rename) obj.Name = rename;
        if (def["tag"] is JsonNode tagNode)
        {
            var tag = Str(tagNode);
            if (tag is null || !ctx.World.Catalogue.IsTag(tag)) ctx.Problems.Add($"{ctx.File}: {path}: unknown tag '{tag}'");
            else obj.Tag = tag;
        }
        if (def["active"] is JsonNode active)
        {
            if (active is JsonValue v && v.TryGetValue(out bool b)) obj.SetActive(b);
            else ctx.Problems.Add($"{ctx.File}: {path}: \"active\" must be true or false");
        }
        var where = $"{ctx.File}: {path}";
        // Convert reports a bad value and returns null, the pattern then fails, and the former
        // position stays.
        if (def["position"] is JsonNode p && Convert(p, typeof(Vector3), ctx, where + ": position") is Vector3 pos) obj.Transform.LocalPosition = pos;
        if (def["rotation"] is JsonNode r && Convert(r, typeof(Quaternion), ctx, where + ": rotation") is Quaternion rot) obj.Transform.LocalRotation = rot;
        if (def["scale"] is JsonNode s)
        {
            // A single number scales all three axes, so 2 means (2, 2, 2); anything else has to be
            // a list of three numbers.
            if (s is JsonValue sv && sv.TryGetValue(out double uniform)) obj.Transform.LocalScale = new Vector3((float)uniform);
            else if (Convert(s, typeof(Vector3), ctx, where + ": scale") is Vector3 scale) obj.Transform.LocalScale = scale;
        }
    }

    /// <summary>
    /// Creates the component now but queues its fields, so that references from any object can find
    /// it when the queue runs. The queued call keeps hold of "fields", so callers pass an object of
    /// their own that is not changed afterwards.
    /// </summary>
    private static void AddComponent(GameObject obj, string typeName, JsonObject fields, Context ctx, string path)
    {
        var type = ctx.World.Catalogue.Types.Find(typeName, out var problem);
        if (type is null)
        {
            ctx.Problems.Add($"{ctx.File}: {path}: {problem}");
            return;
        }
        Component component;
        try { component = (Component)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e)
        {
            // Activator wraps an exception from the constructor, so the useful message is in the
            // inner one.
            ctx.Problems.Add($"{ctx.File}: {path}: {typeName} could not be created: {e.InnerException?.Message}");
            return;
        }
        obj.AddComponent(component);
        ctx.Defer(() => ApplyFields(component, fields, ctx, path, []));
    }

    /// <summary>
    /// Writes JSON keys to the members of a component, or of a plain object nested in one (see
    /// Convert). Each key is handled by itself, so a bad one is reported and the others are still
    /// set.
    /// </summary>
    private static void ApplyFields(object target, JsonObject fields, Context ctx, string path, HashSet<string> skip)
    {
        var type = target.GetType();
        foreach (var (key, value) in fields)
        {
            if (skip.Contains(key)) continue;
            var where = $"{ctx.File}: {path}: {type.Name}.{key}";
            var member = FieldAccess.Find(type, key);
            if (member is null)
            {
                ctx.Problems.Add($"{where}: {type.Name} has no field '{key}'");
                continue;
            }
            var memberType = FieldAccess.TypeOf(member);
            if (typeof(UiEvent).IsAssignableFrom(memberType) || IsValueEvent(memberType))
            {
                // An event is filled, not replaced: the instance the target already holds is kept,
                // and a new one is made only if there is none.
                var ev = FieldAccess.Get(member, target);
                if (ev is null) { ev = Activator.CreateInstance(memberType)!; FieldAccess.Set(member, target, ev); }
                BindEvent(ev, value, ctx, where);
                continue;
            }
            var converted = Convert(value, memberType, ctx, where, out var ok);
            // Null with ok true is a real null from the data and is assigned; ok false means
            // Convert has already recorded the problem.
            if (!ok) continue;
            try { FieldAccess.Set(member, target, converted); }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException)
            {
                // A setter called through reflection may have its exception wrapped, so the inner
                // message is preferred when there is one.
                ctx.Problems.Add($"{where}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    /// <summary>
    /// UiEvent&lt;T&gt; is recognised by its generic definition, whatever T is; a type derived from
    /// it does not match.
    /// </summary>
    private static bool IsValueEvent(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>);

    /// <summary>
    /// Appends the listed calls to the event's Bound list without clearing it. An event named in a
    /// placement's "set" therefore adds to the calls the template has bound, unlike other fields,
    /// which are overwritten.
    /// </summary>
    private static void BindEvent(object ev, JsonNode? value, Context ctx, string where)
    {
        if (value is not JsonArray calls)
        {
            ctx.Problems.Add($"{where}: an event must be a list of calls");
            return;
        }
        // The T of a UiEvent<T>, or null for an event that carries no value.
        var valueType = ev.GetType().IsGenericType ? ev.GetType().GetGenericArguments()[0] : null;
        var bound = (List<BoundCall>)ev.GetType().GetProperty("Bound")!.GetValue(ev)!;
        foreach (var c in calls)
        {
            if (c is not JsonObject call || Str(call["call"]) is not string spec)
            {
                ctx.Problems.Add($"{where}: a call needs \"call\": \"@/path:Component.Method\"");
                continue;
            }
            foreach (var (k, _) in call)
                if (k is not ("call" or "arg")) ctx.Problems.Add($"{where}: unknown key \"{k}\" in a call");
            // Example: "@/Menu/Panel:Door.Open" has its last colon at 12 and the next dot at 17,
            // giving the path "@/Menu/Panel", the component "Door" and the method "Open".
            // Searching for the dot only after the colon lets object names contain dots.
            var colon = spec.LastIndexOf(':');
            var dot = colon < 0 ? -1 : spec.IndexOf('.', colon);
            if (colon < 0 || dot < 0)
            {
                ctx.Problems.Add($"{where}: call '{spec}' is not \"@/path:Component.Method\"");
                continue;
            }
            var target = ResolvePath(spec[..colon], ctx, where);
            if (target is null) continue;
            var typeName = spec[(colon + 1)..dot];
            var methodName = spec[(dot + 1)..];
            var component = target.Components.FirstOrDefault(x => x.GetType().Name == typeName);
            if (component is null)
            {
                ctx.Problems.Add($"{where}: call '{spec}': '{target.Path}' has no {typeName}");
                continue;
            }
            // Tests for the key, not the value, so "arg": null passes null to the method, while
            // leaving "arg" out passes nothing.
            var hasArg = call.ContainsKey("arg");
            var methods = component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == methodName && !m.IsGenericMethod).ToList();
            MethodInfo? chosen = null;
            object? arg = null;
            var passes = false;
            if (hasArg)
            {
                // Fits only compares kinds of value, and the first method that fits is taken.
                // Convert then does the exact check: 1.5 fits an int parameter here but is
                // reported as not being a whole number.
                chosen = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && Fits(call["arg"], m.GetParameters()[0].ParameterType));
                if (chosen is not null) arg = Convert(call["arg"], chosen.GetParameters()[0].ParameterType, ctx, where);
            }
            else
            {
                // A method without parameters is preferred. Only if there is none may an event
                // with a value choose a method whose single parameter has exactly that type: a
                // UiEvent<float> matches Set(float) but not Set(double). "passes" marks that the
                // event's value is to be handed over.
                chosen = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
                if (chosen is null && valueType is not null)
                {
                    chosen = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == valueType);
                    passes = chosen is not null;
                }
            }
            if (chosen is null)
            {
                ctx.Problems.Add($"{where}: call '{spec}': {typeName} has no public method {methodName} taking {(hasArg ? "that argument" : valueType is null ? "no argument" : $"no argument or a {valueType.Name}")}");
                continue;
            }
            // The call is added even if its argument failed to convert; the recorded problem makes
            // Finish throw, so such a build is not returned.
            bound.Add(new BoundCall(component, chosen, arg, passes));
        }
    }

    /// <summary>
    /// Says whether a JSON value could suit a parameter type, without reporting anything, so
    /// overloads can be tried in turn. Strings suit string and enum parameters, and those starting
    /// with "@/" also suit objects and components. Lists and JSON objects suit nothing, so they
    /// cannot be call arguments.
    /// </summary>
    private static bool Fits(JsonNode? node, Type t)
    {
        if (node is null) return !t.IsValueType;
        if (node is JsonValue v)
        {
            if (v.TryGetValue(out bool _)) return t == typeof(bool);
            if (v.TryGetValue(out string? s))
                return t == typeof(string) || (s.StartsWith("@/", StringComparison.Ordinal) && (t == typeof(GameObject) || t == typeof(Transform) || t.IsSubclassOf(typeof(Component)))) || t.IsEnum;
            if (v.GetValueKind() == JsonValueKind.Number) return t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);
        }
        return false;
    }

    private static object? Convert(JsonNode? node, Type type, Context ctx, string where) => Convert(node, type, ctx, where, out _);

    /// <summary>
    /// Converts one JSON value to the type of a member, parameter or list item. A failure is added
    /// to the problems and gives null with ok false, so a caller that must tell it from a genuine
    /// null has to read ok. References resolve only while Finish runs, so types that hold them must
    /// not be converted earlier.
    /// </summary>
    private static object? Convert(JsonNode? node, Type type, Context ctx, string where, out bool ok)
    {
        ok = true;
        try
        {
            var underlying = Nullable.GetUnderlyingType(type);
            // A nullable type accepts null; otherwise the value is converted as the type
            // underneath.
            if (underlying is not null) return node is null ? null : Convert(node, underlying, ctx, where, out ok);
            if (node is null)
            {
                if (!type.IsValueType) return null;
                throw new FormatException($"null is not a {type.Name}");
            }
            if (type == typeof(string)) return node.GetValue<string>();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type == typeof(int)) return IntOf(node);
            if (type == typeof(long)) return node.GetValue<long>();
            // Both steps are guarded: 300 passes IntOf but overflows the checked cast, and the
            // catch below reports it.
            if (type == typeof(byte)) return checked((byte)IntOf(node));
            if (type == typeof(float)) return (float)node.GetValue<double>();
            if (type == typeof(double)) return node.GetValue<double>();
            if (type.IsEnum)
            {
                var s = node.GetValue<string>();
                if (Enum.TryParse(type, s, ignoreCase: true, out var e)) return e;
                throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Quaternion))
            {
                // Four numbers are taken as x, y, z, w and normalised; three go to
                // Rotations.FromEuler. A list of any other length fails with a message asking for
                // three.
                var a = Floats(node, node is JsonArray { Count: 4 } ? 4 : 3);
                return a.Length == 4 ? Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])) : Rotations.FromEuler(a[0], a[1], a[2]);
            }
            if (type == typeof(Color))
            {
                // Three numbers give an alpha of 1; a fourth sets it. A value that is not a list
                // must be a colour string.
                if (node is JsonArray) { var a = Floats(node, node.AsArray().Count == 4 ? 4 : 3); return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1); }
                var text = node.GetValue<string>();
                return Color.TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (#rrggbb or #rrggbbaa)");
            }
            if (type == typeof(Services.ContentReference))
            {
                var address = node.GetValue<string>();
                return address.Length > 0 ? new Services.ContentReference(address) : throw new FormatException("a content address must not be empty");
            }
            if (type == typeof(Template))
            {
                var name = node.GetValue<string>();
                // The member receives the catalogue's template itself, not an object built from
                // it.
                return ctx.World.Catalogue.GetTemplate(name) ?? throw new FormatException($"unknown template '{name}'");
            }
            if (type == typeof(GameObject) || type == typeof(Transform) || type.IsSubclassOf(typeof(Component)))
            {
                var path = node.GetValue<string>();
                var obj = ResolvePath(path, ctx, where);
                // ResolvePath has already recorded the reason, so this returns without throwing;
                // an exception would report the same fault twice.
                if (obj is null) { ok = false; return null; }
                if (type == typeof(GameObject)) return obj;
                if (type == typeof(Transform)) return obj.Transform;
                var comp = obj.GetComponent(type);
                if (comp is null) { ctx.Problems.Add($"{where}: '{path}' has no {type.Name}"); ok = false; }
                return comp;
            }
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var items = ListOf(node, element, ctx, where, ref ok);
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in ListOf(node, element, ctx, where, ref ok)) list.Add(item);
                return list;
            }
            // Any other class with a public parameterless constructor is filled key by key, which
            // allows nested settings objects. Faults in its fields are recorded by ApplyFields and
            // do not change ok.
            if (type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null && node is JsonObject obj2)
            {
                var instance = Activator.CreateInstance(type)!;
                ApplyFields(instance, obj2, ctx, where, []);
                return instance;
            }
            throw new FormatException($"a value of type {type.Name} cannot be set in scene data");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException)
        {
            // Gathers what the branches above throw: FormatException from the checks here,
            // InvalidOperationException from reading a node as the wrong kind, and
            // OverflowException from the checked casts.
            ctx.Problems.Add($"{where}: {Describe(e)}");
            ok = false;
            return null;
        }
    }

    /// <summary>
    /// Converts each item under its own index, such as "[2]". A failed item leaves null in its
    /// place and turns ok false, and the items after it are still checked. ok is passed by
    /// reference and only ever lowered.
    /// </summary>
    private static List<object?> ListOf(JsonNode node, Type element, Context ctx, string where, ref bool ok)
    {
        if (node is not JsonArray array) throw new FormatException("expected a list");
        var result = new List<object?>();
        for (var i = 0; i < array.Count; i++)
        {
            result.Add(Convert(array[i], element, ctx, $"{where}[{i}]", out var itemOk));
            ok &= itemOk;
        }
        return result;
    }

    private static string Describe(Exception e) => e is InvalidOperationException ? $"wrong kind of value ({e.Message})" : e.Message;

    /// <summary>
    /// Reads through double so that 3.0 counts as 3, while 2.5 is refused. A number beyond the
    /// range of int throws OverflowException, which Convert reports.
    /// </summary>
    private static int IntOf(JsonNode node)
    {
        var d = node.GetValue<double>();
        if (d != Math.Floor(d)) throw new FormatException($"{d.ToString(CultureInfo.InvariantCulture)} is not a whole number");
        return checked((int)d);
    }

    /// <summary>
    /// The list must have exactly the given length, so callers can index the result without
    /// checking it.
    /// </summary>
    private static float[] Floats(JsonNode node, int count)
    {
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"expected a list of {count} numbers");
        return a.Select(x => (float)(x ?? throw new FormatException("null in a vector")).GetValue<double>()).ToArray();
    }

    /// <summary>"@/Root/Child/..." from the roots of the file (or of the template) being built.</summary>
    private static GameObject? ResolvePath(string path, Context ctx, string where)
    {
        if (!path.StartsWith("@/", StringComparison.Ordinal))
        {
            ctx.Problems.Add($"{where}: '{path}' is not a reference (\"@/Root/Child\")");
            return null;
        }
        // Example: "@/Menu/Panel/Title" looks up "Menu" among the context's roots, then "Panel"
        // among its children, then "Title". Among siblings of the same name the first wins. An
        // unknown root gives a default tuple with a null object, so the loop does not start and
        // the problem below is recorded.
        var parts = path[2..].Split('/');
        var root = ctx.Roots.FirstOrDefault(r => r.Name == parts[0]).Obj;
        GameObject? current = root;
        for (var i = 1; current is not null && i < parts.Length; i++)
            current = current.Transform.Children.FirstOrDefault(c => c.GameObject.Name == parts[i])?.GameObject;
        if (current is null) ctx.Problems.Add($"{where}: reference '{path}' names no object");
        return current;
    }

    /// <summary>
    /// Gives null for a missing key, a JSON null and a value that is not a string alike; callers
    /// report all three in the same way.
    /// </summary>
    private static string? Str(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}/{name}";

    /// <summary>
    /// The state of one build. Problems and queued actions are shared by a context and those made
    /// from it with ForTemplate, while File, Depth and Roots belong to each one, so every template
    /// copy resolves references on its own.
    /// </summary>
    private sealed class Context
    {
        private readonly List<Action> _deferred;

        public Context(World world, string file, string? template)
            : this(world, file, template, [], [], 0) { }

        private Context(World world, string file, string? template, List<string> problems, List<Action> deferred, int depth)
        {
            World = world;
            File = file;
            Template = template;
            Problems = problems;
            _deferred = deferred;
            Depth = depth;
        }

        public World World { get; }
        public string File { get; }
        public string? Template { get; }
        public int Depth { get; }
        public List<string> Problems { get; }
        public List<(string Name, GameObject Obj)> Roots { get; } = [];

        public Context ForTemplate(Template t, int depth) => new(World, t.File, t.Name, Problems, _deferred, depth);

        public void Defer(Action action) => _deferred.Add(action);

        /// <summary>
        /// Ends the build and is called once, by the outermost builder, after the roots are
        /// recorded. Actions run in the order they were queued, which lets a placement's "set"
        /// override its template.
        /// </summary>
        public void Finish()
        {
            // Fields are set once every object exists, so references can point anywhere in the file.
            for (var i = 0; i < _deferred.Count; i++) _deferred[i]();
            _deferred.Clear();
            // One faulty template placed three times records the same message three times;
            // Distinct leaves one.
            if (Problems.Count > 0) throw new SceneDataException(Problems.Distinct().ToList());
        }
    }
}
