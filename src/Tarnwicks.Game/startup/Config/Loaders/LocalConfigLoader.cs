/*
 * Reads a configuration from two text resources on disk, one holding its hash and the other its
 * JSON. The loader reads only the hash and returns a candidate carrying that hash and the
 * content's path; the candidate reads the content when it is asked for. Failures reach the caller
 * as null, while a cancellation is thrown.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.IO;
using Tarnwicks.Serialization;

namespace Tarnwicks.Config.Loaders
{
    /// <summary>The configuration packaged with the game ("content/Config"): the last resort of an offline first start.</summary>
    public class LocalConfigLoader : BaseConfigLoader
    {
        public const string HashResource = "Config/Config.Hash";
        public const string ContentResource = "Config/Config.json";

        public override string LoaderID => "L";

        /// <summary>The packaged content folder; "content" next to the executable unless set.</summary>
        public string? ResourceRoot { get; set; }

        /// <summary>
        /// ResourceRoot replaces the whole content folder, not just its parent: with the root
        /// "/data" the hash is read from "/data/Config/Config.Hash".
        /// </summary>
        public string ResourcePath(string resource) =>
            Path.Combine(ResourceRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), resource);

        protected override async Task<BaseLoaderResponse?> LoadInternalAsync(CancellationToken cancellation)
        {
            var (hash, error) = await IOManager.LoadStringAsync(ResourcePath(HashResource), cancellation);
            // Checked before the error, so a cancelled read ends as a cancellation and is not
            // logged as a missing hash.
            cancellation.ThrowIfCancellationRequested();
            if (error is not null || string.IsNullOrWhiteSpace(hash))
            {
                Debugger.LogError("LocalConfigLoader", "LoadInternalAsync", "No packaged configuration hash", ResourcePath(HashResource));
                return null;
            }
            // Editors add a final newline to the packaged hash file; the hash itself never has one.
            return new LocalLoaderResponse(this, SerializationManager, hash.Trim(), ResourcePath(ContentResource));
        }
    }

    public class LocalLoaderResponse : BaseLoaderResponse
    {
        public LocalLoaderResponse(BaseConfigLoader parent, SerializationManager? serializationManager, string configHash, string contentPath)
            : base(parent, serializationManager)
        {
            ConfigHash = configHash;
            ContentPath = contentPath;
        }

        public string ConfigHash { get; }
        public string ContentPath { get; }

        /// <summary>
        /// GameConfigManager.Validate compares this ordinally with the hash named inside the
        /// content, so the two packaged files must be changed together.
        /// </summary>
        public override string? Hash => ConfigHash;

        protected override async Task<string?> LoadConfigInternalAsync(CancellationToken cancellation)
        {
            var (text, error) = await IOManager.LoadStringAsync(ContentPath, cancellation);
            cancellation.ThrowIfCancellationRequested();
            // An empty text becomes null, which leaves callers a single case for no content.
            if (error is null) return string.IsNullOrEmpty(text) ? null : text;
            Debugger.LogError("LocalLoaderResponse", "LoadConfigInternalAsync", "No packaged configuration", ContentPath);
            return null;
        }
    }
}
