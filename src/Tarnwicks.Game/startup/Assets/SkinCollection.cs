using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnwicks.Diagnostics;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Assets
{
    /// <summary>Skins by name, built from an editor-set list or array on first use. Elements without a name are filed
    /// as "UnnamedSkin" plus a counter; a name used twice is logged and the first element kept.</summary>
    public class SkinCollection<T> : IDictionary<string, T> where T : class
    {
        private Dictionary<string, T>? mInternal;
        public T[]? SourceArray;
        public List<T>? SourceList;

        public SkinCollection(T[]? Collection)
        {
            SourceArray = Collection;
            OnAfterDeserialize();
        }

        public SkinCollection(List<T>? Collection)
        {
            SourceList = Collection;
            OnAfterDeserialize();
        }

        private Dictionary<string, T> Internal => mInternal ??= new Dictionary<string, T>(StringComparer.Ordinal);

        // ---- dictionary ----

        public T this[string key] { get => Internal[key]; set => Internal[key] = value; }
        public ICollection<string> Keys => Internal.Keys;
        public ICollection<T> Values => Internal.Values;
        public int Count => Internal.Count;
        public bool IsReadOnly => false;
        public void Add(string key, T value) => Internal.Add(key, value);
        public void Add(KeyValuePair<string, T> item) => ((ICollection<KeyValuePair<string, T>>)Internal).Add(item);
        public void Clear() => Internal.Clear();
        public bool Contains(KeyValuePair<string, T> item) => ((ICollection<KeyValuePair<string, T>>)Internal).Contains(item);
        public bool ContainsKey(string key) => Internal.ContainsKey(key);
        public void CopyTo(KeyValuePair<string, T>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, T>>)Internal).CopyTo(array, arrayIndex);
        public bool Remove(string key) => Internal.Remove(key);
        public bool Remove(KeyValuePair<string, T> item) => ((ICollection<KeyValuePair<string, T>>)Internal).Remove(item);
        public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value) => Internal.TryGetValue(key, out value);
        public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => Internal.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        // ---- building ----

        /// <summary>Writes the map back into whichever source it was built from.</summary>
        public virtual void OnBeforeSerialize()
        {
            if (SourceList is not null)
            {
                SourceList.Clear();
                SourceList.AddRange(Internal.Values);
            }
            if (SourceArray is not null) SourceArray = Internal.Values.ToArray();
        }

        public virtual void OnAfterDeserialize()
        {
            Internal.Clear();
            var unnamed = 1;
            if (SourceList is not null)
                foreach (var element in SourceList)
                {
                    if (element is null) continue;
                    var key = GetKey(element);
                    if (string.IsNullOrEmpty(key)) key = "UnnamedSkin" + unnamed++;
                    // A name used twice would fail the whole collection (a skin without any popup); the first stays.
                    if (!Internal.TryAdd(key, element))
                        Debugger.LogError("SkinCollection", string.Format("{0} Already Exist From in {1}", key, typeof(T).Name));
                }
            if (SourceArray is not null)
                foreach (var element in SourceArray)
                {
                    if (element is null) continue;
                    var key = GetKey(element);
                    if (string.IsNullOrEmpty(key)) key = "UnnamedSkin" + unnamed++;
                    if (!Internal.TryAdd(key, element))
                        Debugger.LogError("SkinCollection", string.Format("{0} Already Exist From in {1}", key, typeof(T).Name));
                }
        }

        public virtual string? GetKey(T Element) => (Element as ISkin)?.SkinName;

        /// <summary>The skin filed under the name, else what the fallback gives (null when the fallback fails).</summary>
        public T? GetSkin(string? SkinName, Func<string?, T?>? FallBack)
        {
            T? found = null;
            if (!string.IsNullOrEmpty(SkinName)) Internal.TryGetValue(SkinName, out found);
            if (found is not null || FallBack is null) return found;
            try { return FallBack(SkinName); }
            catch (Exception) { return null; }
        }

        /// <summary>The collection in <paramref name="Handler"/>, made over the source when it is empty. A build that fails
        /// leaves it empty, so the next access tries again.</summary>
        public static SkinCollection<T> Validate(ref SkinCollection<T>? Handler, T[]? Source) => Handler ??= new SkinCollection<T>(Source);

        public static SkinCollection<T> Validate(ref SkinCollection<T>? Handler, List<T>? Source) => Handler ??= new SkinCollection<T>(Source);
    }

    /// <summary>Files popup templates by their class name.</summary>
    public sealed class PopupCollection : SkinCollection<Engine.Component>
    {
        public PopupCollection(List<Engine.Component>? Collection) : base(Collection) { }
        public override string? GetKey(Engine.Component Element) => Element.GetType().Name;

        public static PopupCollection Validate(ref PopupCollection? Handler, List<Engine.Component>? Source) => Handler ??= new PopupCollection(Source);
    }
}
