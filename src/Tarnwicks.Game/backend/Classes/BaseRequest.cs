using System.Text;

namespace Tarnwicks.Server.Classes;

/// <summary>Base of every answer of the game's own HTTP services.</summary>
public abstract class BaseResponse { }

/// <summary>Requests whose "Authorization" header the transport sets.</summary>
public interface IRequestRequiredAuthorization
{
    string GetAuthorization();
}

/// <summary>Requests that act for the logged-in player: the transport logs in first when needed and sends the
/// session ticket, by which the service knows who is calling.</summary>
public interface IRequestRequiredSession { }

/// <summary>One call to an own HTTP service: where it goes, how, and what it sends.</summary>
public abstract class BaseRequest<TResponse> where TResponse : BaseResponse
{
    private TimeSpan? mTimeOut;

    public abstract string URL { get; }
    public abstract string Method { get; }

    public TimeSpan TimeOut
    {
        get => mTimeOut ??= BackendTransport.DefaultTimeOut;
        set => mTimeOut = value;
    }

    /// <summary>Runs after every call, success or not, before the caller gets the pair.</summary>
    public virtual Task OnRequestCompleted(TResponse? response, ServerlessError? error, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>Last changes to the outgoing request: its body.</summary>
    public abstract Task PrepareRequest(BackendWebRequest request, CancellationToken cancellation);
}

/// <summary>A POST whose body is a JSON object built member by member, in order.</summary>
public abstract class BasePostRequest<TResponse> : BaseRequest<TResponse> where TResponse : BaseResponse
{
    public override string Method => "POST";

    /// <summary>Given to the constructor, or again when the container injects the request.</summary>
    public Tarnwicks.Serialization.SerializationManager? SerializationManager { get; protected set; }

    [Tarnwicks.Injection.Inject]
    public void Construct(Tarnwicks.Serialization.SerializationManager serializationManager) => SerializationManager = serializationManager;

    public virtual Dictionary<string, object?> CreateDictionary() => new();

    public abstract Task Populate(Dictionary<string, object?> map, CancellationToken cancellation);

    public override async Task PrepareRequest(BackendWebRequest request, CancellationToken cancellation)
    {
        var map = CreateDictionary();
        await Populate(map, cancellation);
        var text = await Task.Run(() => BackendJson.Serialize(map), cancellation);
        request.UploadData = Encoding.UTF8.GetBytes(text);
    }
}
