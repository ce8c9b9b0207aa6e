/*
 * Checks that a cloud save can be uploaded and read back through the client classes, and that
 * nothing is uploaded without a player. Make wires an uploader and an S3Manager to one client, and
 * a test must log that client in before an upload can succeed.
 */
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class CloudSaveTests(BackendFixture fixture)
{
    /// <summary>
    /// All three objects share one ClientSet, so logging in through it is what makes the uploader
    /// report a login. Nobody is logged in on return.
    /// </summary>
    private (CloudSaveUploader Uploader, ClientSet Set, S3Manager S3) Make()
    {
        var set = fixture.NewClient();
        var s3 = new S3Manager();
        s3.Construct(set.Http, set.Client, fixture.Settings);
        var uploader = new CloudSaveUploader();
        uploader.Construct(set.Transport, set.Client, s3);
        return (uploader, set, s3);
    }

    [Fact]
    public async Task An_upload_stores_the_state_file_and_the_overview_that_a_later_fetch_reads()
    {
        var (uploader, set, _) = Make();
        Assert.False(uploader.IsLoggedIn);
        await set.LoginAsync("cloud-" + Guid.NewGuid().ToString("N"));
        Assert.True(uploader.IsLoggedIn);
        // Before the first upload the overview is null and not an error.
        Assert.Null(await uploader.FetchOverviewAsync(CancellationToken.None));

        Assert.True(await uploader.UploadAsync("{\"saveID\":\"s1\"}", "{\"saveID\":\"s1\",\"deviceID\":\"d1\",\"stats\":{\"chapter\":4}}", CancellationToken.None));

        var overview = await uploader.FetchOverviewAsync(CancellationToken.None);
        Assert.Equal("s1", overview!.SaveID);
        Assert.Equal(4, overview.Stats!.Chapter);
        var (data, error) = await set.Transport.MakeAsync<GetUserDataRequest, GetUserDataResult>(set.Client.GetUserData,
            new GetUserDataRequest { PlayFabId = set.Client.PlayFabId, Keys = new List<string> { CloudSaveUploader.StateKey } });
        Assert.Null(error);
        // User data holds only the address of the state; the text itself has to be fetched from
        // there.
        var address = data!.Data![CloudSaveUploader.StateKey].Value!;
        var fetched = await set.Http.SendAsync(set.Raw(HttpMethod.Get, address));
        Assert.Equal("{\"saveID\":\"s1\"}", await fetched.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_refused_upload_answers_no_address_and_a_logged_out_player_uploads_nothing()
    {
        var (uploader, _, s3) = Make();
        Assert.Null(await s3.UploadAsync("", "{}", CancellationToken.None)); // the service refuses a save without a player
        // Without a login the uploader answers false and does not throw.
        Assert.False(await uploader.UploadAsync("{}", "{}", CancellationToken.None));
    }
}
