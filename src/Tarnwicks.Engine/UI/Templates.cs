using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tarnwicks.Engine.UI;

/// <summary>The serialized fields of a component type: those marked <see cref="SerializeFieldAttribute"/> and public
/// instance fields, base classes included. Found once per type; copying and checking use the cached list.</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(SerializeFieldAttribute)) || (f.IsPublic && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>Whether a field holds scene references (an object, a component, or an array or list of them).</summary>
    public static bool IsReferenceField(FieldInfo f) => ElementType(f.FieldType) is { } e && typeof(EngineObject).IsAssignableFrom(e);

    internal static Type? ElementType(Type t)
    {
        if (typeof(EngineObject).IsAssignableFrom(t)) return t;
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}

/// <summary>Deep copies of live object trees (list rows, pools, instantiated templates): every object, transform and
/// component is recreated, serialized fields are copied, and references that pointed inside the source tree point at
/// the matching part of the copy; references to anything outside stay as they are.</summary>
public static class ObjectCopier
{
    /// <summary>Copies <paramref name="source"/> under <paramref name="parent"/>: the local pose is kept, or with
    /// <paramref name="worldPositionStays"/> the world pose (world objects only; rects always keep their layout).
    /// The copy is active as the source is unless <paramref name="active"/> says otherwise; its components wake only
    /// after every field is set.</summary>
    public static GameObject Copy(GameObject source, Transform? parent = null, bool? active = null, bool worldPositionStays = false)
    {
        if (source.IsMissing()) throw new ArgumentException("Cannot copy a destroyed object.", nameof(source));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(source, parent?.GameObject, rootInactive: true, map, pairs);
        if (worldPositionStays && source.Transform is not RectTransform) root.Transform.RestoreWorldPose(source.Transform.CaptureWorldPose());
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        root.SetActive(active ?? source.ActiveSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, bool rootInactive, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(src.Name, src.Transform.GetType(), active: !rootInactive && src.ActiveSelf, parent: parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        copy.Transform.CopyPoseFrom(src.Transform);
        copy.Transform.MarkDirty();
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var comps = src.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(clone);
            if (c is Behaviour b && clone is Behaviour cb && !b.Enabled) cb.Enabled = false;
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyTree(child, copy, rootInactive: false, map, pairs);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Remap(value, f.FieldType, map));
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Array a when SerializedFields.ElementType(declared) is { } et:
                var arr = Array.CreateInstance(et, a.Length);
                for (var i = 0; i < a.Length; i++) arr.SetValue(Remap(a.GetValue(i), et, map), i);
                return arr;
            case IList list when declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>):
                // Lists are owned by their component: a copy gets its own, with references remapped.
                var et2 = declared.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(declared)!;
                foreach (var item in list) copy.Add(Remap(item, et2, map));
                return copy;
            case Array plain:
                return plain.Clone();
            default:
                return value; // values, strings, shared assets (sprites, fonts, materials)
        }
    }
}

/// <summary>A recipe for a view: builds a fresh object tree under its asset key. Templates are composed in C# with
/// <see cref="UINode"/>, so every serialized reference is a variable the compiler checks.</summary>
public sealed class ViewTemplate : Assets.IInstantiableAsset
{
    private readonly Func<UIBuilder, UINode> _recipe;

    public ViewTemplate(string key, Func<UIBuilder, UINode> recipe, bool activeOnInstantiate = true, string? defaultSkin = null)
    {
        if (string.IsNullOrWhiteSpace(key)) throw new ArgumentException("A template needs an asset key.", nameof(key));
        Key = key;
        _recipe = recipe;
        ActiveOnInstantiate = activeOnInstantiate;
        DefaultSkin = defaultSkin;
    }

    public string Key { get; }
    /// <summary>Whether a new instance starts active (popups start inactive and are shown by their manager).</summary>
    public bool ActiveOnInstantiate { get; }
    /// <summary>The skin key the recipe reads its colours and sizes from unless the caller names another.</summary>
    public string? DefaultSkin { get; }

    /// <summary>Builds a fresh tree under <paramref name="parent"/>; its components wake once it is complete.</summary>
    public GameObject Instantiate(Transform? parent = null, UITheme? theme = null, string? skin = null, bool? active = null)
    {
        var builder = new UIBuilder(theme ?? UITheme.Current, skin ?? DefaultSkin, parent?.GameObject);
        var root = _recipe(builder).GameObject;
        if (!ReferenceEquals(root, builder.RootObject))
            throw new InvalidOperationException($"Template '{Key}' must return the node made by UIBuilder.Root.");
        root.SetActive(active ?? ActiveOnInstantiate);
        return root;
    }

    public GameObject InstantiateAsset(Transform? parent, bool active) => Instantiate(parent, active: active);
}

/// <summary>The assets of the game by key: view templates (as before) and every other asset the asset system loads
/// (skins, sprites, scenes), each with labels that name groups of assets.</summary>
public sealed class AssetCatalogue
{
    private readonly Dictionary<string, ViewTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Assets.AssetEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _labels = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _templates.Keys;
    public IEnumerable<ViewTemplate> Templates => _templates.Values;
    /// <summary>Every asset, templates included.</summary>
    public IEnumerable<Assets.AssetEntry> Entries => _entries.Values;
    public IReadOnlyCollection<string> Labels => _labels.Keys;

    public void Register(ViewTemplate template) => Register(template, Array.Empty<string>());

    public void Register(ViewTemplate template, params string[] labels)
    {
        if (_templates.ContainsKey(template.Key) || _entries.ContainsKey(template.Key))
            throw new InvalidOperationException($"A template is already registered under '{template.Key}'.");
        _templates[template.Key] = template;
        RegisterAsset(Assets.AssetEntry.FromTemplate(template, labels));
    }

    /// <summary>Adds an asset; a key can name one asset only.</summary>
    public void RegisterAsset(Assets.AssetEntry entry)
    {
        if (_entries.ContainsKey(entry.Key)) throw new InvalidOperationException($"An asset is already registered under '{entry.Key}'.");
        _entries[entry.Key] = entry;
        foreach (var label in entry.Labels) AddToLabel(label, entry.Key);
    }

    /// <summary>Files an asset under more labels.</summary>
    public void AddLabels(string key, params string[] labels)
    {
        if (!_entries.TryGetValue(key, out var entry)) throw new KeyNotFoundException($"No asset is registered under '{key}'.");
        var merged = entry.Labels.Concat(labels.Where(static l => !string.IsNullOrEmpty(l))).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var label in merged.Except(entry.Labels, StringComparer.Ordinal)) AddToLabel(label, key);
        entry.Labels = merged;
    }

    private void AddToLabel(string label, string key)
    {
        if (!_labels.TryGetValue(label, out var keys)) _labels[label] = keys = new List<string>();
        if (!keys.Contains(key)) keys.Add(key);
    }

    public bool Contains(string key) => _templates.ContainsKey(key);
    public bool ContainsAsset(string key) => _entries.ContainsKey(key);
    public bool TryGet(string key, out ViewTemplate template) => _templates.TryGetValue(key, out template!);
    public bool TryGetEntry(string key, out Assets.AssetEntry entry) => _entries.TryGetValue(key, out entry!);

    /// <summary>The keys of the assets filed under a label, in the order they were filed.</summary>
    public IReadOnlyList<string> KeysWithLabel(string label) =>
        _labels.TryGetValue(label, out var keys) ? keys.ToArray() : Array.Empty<string>();

    /// <summary>The asset of that key, or else those of that label.</summary>
    public IReadOnlyList<string> Locate(string keyOrLabel) =>
        _entries.ContainsKey(keyOrLabel) ? new[] { keyOrLabel } : KeysWithLabel(keyOrLabel);

    public GameObject Instantiate(string key, Transform? parent = null, UITheme? theme = null, string? skin = null, bool? active = null)
    {
        if (!_templates.TryGetValue(key, out var t)) throw new KeyNotFoundException($"No view template is registered under '{key}'.");
        return t.Instantiate(parent, theme, skin, active);
    }

    /// <summary>Like <see cref="Instantiate"/>, but an unknown key is logged and gives null (keys from remote data).</summary>
    public GameObject? TryInstantiate(string key, Transform? parent = null, UITheme? theme = null, string? skin = null)
    {
        if (_templates.TryGetValue(key, out var t)) return t.Instantiate(parent, theme, skin);
        EngineLog.Error($"No view template is registered under '{key}'.");
        return null;
    }

    /// <summary>Instantiates <paramref name="component"/>'s component type from a template and returns it.</summary>
    public T Instantiate<T>(string key, Transform? parent = null) where T : class
    {
        var go = Instantiate(key, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{key}' has no {typeof(T).Name} on its root.");
    }
}

/// <summary>Finds serialized references that are empty or point at destroyed objects (those marked
/// <see cref="OptionalAttribute"/> may be empty).</summary>
public static class TemplateValidator
{
    public static List<string> FindMissingReferences(GameObject root)
    {
        var problems = new List<string>();
        Walk(root, problems);
        return problems;
    }

    /// <summary>Builds every template of the catalogue and lists every missing reference, as "key: path/Component.field".</summary>
    public static List<string> Validate(AssetCatalogue catalogue)
    {
        var problems = new List<string>();
        foreach (var t in catalogue.Templates)
        {
            GameObject? go = null;
            try
            {
                go = t.Instantiate(active: false);
                foreach (var p in FindMissingReferences(go)) problems.Add($"{t.Key}: {p}");
            }
            catch (Exception e)
            {
                problems.Add($"{t.Key}: building failed: {e.Message}");
            }
            finally
            {
                if (go is not null) EngineObject.DestroyImmediate(go);
            }
        }
        return problems;
    }

    private static void Walk(GameObject go, List<string> problems)
    {
        var comps = go.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            foreach (var f in SerializedFields.Of(c.GetType()))
            {
                if (!SerializedFields.IsReferenceField(f)) continue;
                var optional = f.IsDefined(typeof(OptionalAttribute));
                var value = f.GetValue(c);
                var name = $"{go.GetPath()}/{c.GetType().Name}.{f.Name.TrimStart('_')}";
                switch (value)
                {
                    case null when !optional:
                        problems.Add($"{name} is not set");
                        break;
                    case EngineObject o when o.IsDestroyed:
                        problems.Add($"{name} points at a destroyed object");
                        break;
                    case IEnumerable items and not EngineObject:
                        var index = 0;
                        foreach (var item in items)
                        {
                            if (item is null || (item is EngineObject eo && eo.IsDestroyed)) problems.Add($"{name}[{index}] is missing");
                            index++;
                        }
                        break;
                }
            }
        }
        foreach (var child in go.Children) Walk(child, problems);
    }
}
