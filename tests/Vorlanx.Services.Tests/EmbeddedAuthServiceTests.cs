/*
 * Checks how EmbeddedAuthService keeps a guest account in a file of the data folder and answers
 * the sign-in calls. A restart is played by building a second service over the same folder, so
 * whatever that one knows must come from disk. The tests follow the guest id through sign-outs and
 * restarts, then cover cancelled and unconfigured sign-ins, an account file that cannot be read or
 * written, and the thread on which calls complete. Outcomes are read from the returned status and
 * from CurrentUser.
 */
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;

namespace Vorlanx.Services.Tests;

public sealed class EmbeddedAuthServiceTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_guest_keeps_one_user_id_across_sign_outs_and_restarts()
    {
        var auth = new EmbeddedAuthService(_folder.Path);
        Assert.Null(auth.CurrentUser);

        var first = await auth.SignInAnonymouslyAsync();
        Assert.Equal(CallStatus.Succeeded, first.Status);
        var user = first.User!;
        Assert.True(user.IsAnonymous);
        Assert.Equal(EmbeddedAuthService.GuestDisplayName, user.DisplayName);
        Assert.Equal(user, auth.CurrentUser);
        // The id keys the profile node, so it must be a valid database key.
        Assert.True(DbPath.TryParse("User/" + user.UserId, out _, out _));

        // Signing out clears the current user but not the stored id, so the next guest sign-in
        // gives the same id and the player's records stay reachable.
        auth.SignOut();
        Assert.Null(auth.CurrentUser);
        Assert.Equal(user.UserId, (await auth.SignInAnonymouslyAsync()).User!.UserId);

        var restarted = new EmbeddedAuthService(_folder.Path);
        // The last state on disk was signed in, so the new service has a current user before any
        // sign-in call.
        Assert.Equal(user.UserId, restarted.CurrentUser?.UserId);
        Assert.Equal(user.UserId, (await restarted.SignInAnonymouslyAsync()).User!.UserId);

        // A second folder stands for another installation; equal ids there would make two players
        // share one profile node.
        var other = new TempDataFolder();
        try
        {
            var stranger = await new EmbeddedAuthService(other.Path).SignInAnonymouslyAsync();
            Assert.NotEqual(user.UserId, stranger.User!.UserId);
        }
        finally { other.Dispose(); }
    }

    [Fact]
    public async Task A_sign_out_is_remembered_across_a_restart()
    {
        var auth = new EmbeddedAuthService(_folder.Path);
        await auth.SignInAnonymouslyAsync();
        auth.SignOut();
        // The counterpart of a restart while signed in: the account file still exists, but nobody
        // is current until the next sign-in.
        Assert.Null(new EmbeddedAuthService(_folder.Path).CurrentUser);
    }

    [Fact]
    public async Task Google_and_Facebook_report_that_they_are_not_configured()
    {
        var auth = new EmbeddedAuthService(_folder.Path);
        // The refusal comes back as a Failed result with a message and not as an exception, so a
        // caller has to look at the status.
        var google = await auth.SignInWithGoogleIdTokenAsync("id-token");
        var facebook = await auth.SignInWithFacebookAccessTokenAsync("access-token");
        Assert.Equal(CallStatus.Failed, google.Status);
        Assert.Contains("not configured", google.Error);
        Assert.Equal(CallStatus.Failed, facebook.Status);
        Assert.Contains("not configured", facebook.Error);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task A_cancelled_sign_in_reports_cancelled_and_signs_nobody_in()
    {
        var auth = new EmbeddedAuthService(_folder.Path);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call is made, so the outcome does not depend on timing.
        cancelled.Cancel();
        var result = await auth.SignInAnonymouslyAsync(cancelled.Token);
        Assert.Equal(CallStatus.Cancelled, result.Status);
        Assert.Null(auth.CurrentUser);
    }

    /// <summary>
    /// Text that is not JSON, an id of the wrong type, an id whose dots and slashes make it
    /// unusable as a database key, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"userId\":42}")]
    [InlineData("{\"userId\":\"../../etc\"}")]
    [InlineData("")]
    public async Task An_unreadable_account_file_is_kept_aside_and_a_new_guest_signs_in(string content)
    {
        File.WriteAllText(_folder.File(EmbeddedAuthService.FileName), content);
        var warnings = new List<string>();
        var auth = new EmbeddedAuthService(_folder.Path, warnings.Add);
        // An unreadable file counts as nobody signed in; building the service must not throw.
        Assert.Null(auth.CurrentUser);

        var result = await auth.SignInAnonymouslyAsync();
        Assert.Equal(CallStatus.Succeeded, result.Status);
        // One warning in all, although both the constructor and a sign-in have run by now.
        Assert.Single(warnings);
        Assert.Contains("unreadable", warnings[0]);
        Assert.Equal(content, File.ReadAllText(_folder.File(EmbeddedAuthService.FileName + ".corrupt")));
        // A further service reads the id back, which shows that the new account was stored under
        // the normal name while the old content stays in the .corrupt file.
        Assert.Equal(result.User!.UserId, (await new EmbeddedAuthService(_folder.Path).SignInAnonymouslyAsync()).User!.UserId);
    }

    [Fact]
    public async Task Sign_ins_complete_off_the_calling_thread()
    {
        var auth = new EmbeddedAuthService(_folder.Path);
        var caller = Environment.CurrentManagedThreadId;
        // Both calls start before the first await, while the test is still on the thread whose id
        // was taken. TaskScheduler.Default sends the continuations to the thread pool whatever
        // scheduler the test runs under.
        var threads = new[]
        {
            auth.SignInAnonymouslyAsync().ContinueWith(_ => Environment.CurrentManagedThreadId, TaskScheduler.Default),
            auth.SignInWithGoogleIdTokenAsync("t").ContinueWith(_ => Environment.CurrentManagedThreadId, TaskScheduler.Default),
        };
        foreach (var thread in threads) Assert.NotEqual(caller, await thread);
    }

    [Fact]
    public async Task A_signed_in_guest_signs_in_again_where_the_account_file_cannot_be_written()
    {
        var id = (await new EmbeddedAuthService(_folder.Path).SignInAnonymouslyAsync()).User!.UserId;
        // Taken before writing is blocked, so the last check can show that the failed write left
        // the account file as it was.
        var stored = File.ReadAllText(_folder.File(EmbeddedAuthService.FileName));
        // Where the temporary file belongs there is a folder: no write can succeed, whoever runs the test.
        Directory.CreateDirectory(_folder.File(EmbeddedAuthService.FileName + ".tmp"));

        var restarted = new EmbeddedAuthService(_folder.Path);
        // The id is already known from the file, so failing to write it again must neither fail
        // the sign-in nor produce a new id.
        var again = await restarted.SignInAnonymouslyAsync();
        Assert.Equal(CallStatus.Succeeded, again.Status);
        Assert.Equal(id, again.User!.UserId);
        Assert.Equal(stored, File.ReadAllText(_folder.File(EmbeddedAuthService.FileName)));
    }
}
