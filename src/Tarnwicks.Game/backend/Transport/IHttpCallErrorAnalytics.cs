using Tarnwicks.Server.Classes;

namespace Tarnwicks.Server;

/// <summary>The analytics side of a failed own-service call: one "HTTP Call Failed" event per failure.</summary>
public interface IHttpCallErrorAnalytics
{
    void OnHTTPCallError(ServerlessError error);
}
