using Newtonsoft.Json;

namespace Tarnwicks.Server.CloudScripts;

/// <summary>A backend function call. Its public fields are the function's argument, named as they stand.</summary>
public abstract class BaseCloudScriptRequest
{
    [JsonIgnore]
    public abstract string FunctionName { get; }

    /// <summary>Last fix-ups just before the call is sent.</summary>
    public virtual void Prepare() { }
}

/// <summary>Base of every function result; <see cref="Original"/> is the raw execution the result came from.</summary>
public abstract class BaseCloudScriptResponse
{
    [JsonIgnore]
    public ExecuteCloudScriptResult? Original { get; set; }
}
