using Vorlanx.Engine;
using Vorlanx.Hangar;
using Vorlanx.Services.Database;
using Vorlanx.Settings;
using Vorlanx.Startup;

namespace Vorlanx.Battle;

/// <summary>
/// The battle's two profile writes, the leaver penalty at the start and the real result at the end, and the advert
/// credit of the match end. Owned and called by the match's <see cref="GameManager"/>.
/// </summary>
public sealed class MatchReporter
{
    /// <summary>The database node holding one record per player, keyed by user id.</summary>

    /// <summary>Adverts the player may have waiting at most.</summary>
    public const int MaxAdvertCredit = 10;

    /// <summary>Seconds the end board waits after a failed store before it lets the player leave anyway.</summary>
    public const float LeaveWithoutSavingAfter = 10f;

    /// <summary>The profile most recently read from User/<see cref="GameManager.tokk"/>.</summary>
    public User uUser = new();

    /// <summary>False until the profile can be stored; the end board then reveals the lobby button at once.</summary>
    public bool Available { get; private set; }

    private readonly GameManager _match;
    private IRealtimeDatabase? _database;
    private MainThreadJobs? _jobs;
    private World? _world;
    private bool _resultRequested;

    // Settles on the main thread once the start write is known to be stored (true) or never made
    // (false); the end waits for it, so it takes back only a penalty that was really charged.
    private readonly TaskCompletionSource<bool> _penalty = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public MatchReporter(GameManager match) => _match = match;

    private string ProfilePath => User.PathOf(_match.tokk);

    /// <summary>Charges the leaver penalty at the start of the battle: reads the profile, then writes it charged.</summary>
    public void AddDeathsStart()
    {
        var world = _match.World;
        _world = world;
        _database = world.Services.Get<IRealtimeDatabase>();
        Available = false;
        if (_database is null)
        {
            _penalty.TrySetResult(false);
            return;
        }
        var tokk = _match.tokk;
        if (!DbPath.IsValidKey(tokk, out _))
        {
            world.Log.LogWarning(tokk.Length == 0
                ? "No player is signed in; this battle is played without recording its result."
                : $"The stored user id '{tokk}' is not usable; this battle is played without recording its result.");
            _penalty.TrySetResult(false);
            return;
        }
        _jobs = FindOrCreateJobs(world);
        Available = true;
        var jobs = _jobs;
        _database.GetValue(ProfilePath, result => jobs.AddJob(() => StartReadCompleted(result)));
    }

    private void StartReadCompleted(DbResult result)
    {
        if (!TryReadProfile(result, out var read))
        {
            _penalty.TrySetResult(false);
            return;
        }
        uUser = read;
        PushAddDeathsStart();
    }

    /// <summary>Charges 7 deaths and a loss to the profile just read; the battle's end takes them back.</summary>
    public void PushAddDeathsStart()
    {
        if (_database is null || _jobs is null || _world is null) return;
        var jobs = _jobs;
        _database.SetRawJsonValue(ProfilePath, ProfileWrites.BattleStart(uUser).ToJson(),
            result => jobs.AddJob(() => StartWriteCompleted(result)));
        PrefKeys.Leaved.Set(_world.Prefs, 1);
    }

    private void StartWriteCompleted(DbResult result)
    {
        if (!result.IsSucceeded) LogFailure(result.Error);
        _penalty.TrySetResult(result.IsSucceeded);
    }

    /// <summary>Takes the penalty back and stores the real result; without a profile to store, reveals the lobby button.</summary>
    public void ReturnAndAddKills(bool isWin)
    {
        if (!Available)
        {
            if (_match.uiManager is { } hud) _match.DelayedCall(0, hud.DataSaved);
            return;
        }
        if (_database is null || _jobs is null) return;
        if (_resultRequested)
        {
            _world?.Log.LogWarning("The result of this battle is already being stored; a second request is ignored.");
            return;
        }
        _resultRequested = true;
        var database = _database;
        var jobs = _jobs;
        var path = ProfilePath;
        // The read is issued once the start write has settled, so it sees the charged record.
        _penalty.Task.ContinueWith(
            _ => database.GetValue(path, result => jobs.AddJob(() => EndReadCompleted(result, isWin))),
            CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    private void EndReadCompleted(DbResult result, bool isWin)
    {
        if (!TryReadProfile(result, out var read))
        {
            OfferLobbyAfterFailure();
            return;
        }
        uUser = read;
        PushReturnAndAddKills(isWin);
    }

    /// <summary>Takes back the start penalty and adds the local player's kills, deaths, win or loss and experience.</summary>
    public void PushReturnAndAddKills(bool isWin)
    {
        if (_database is null || _jobs is null) return;
        var local = _match.client[_match.localPlayerId];
        var charged = _penalty.Task.IsCompletedSuccessfully && _penalty.Task.Result;
        var stored = ProfileWrites.BattleEnd(uUser, local?.Kills ?? 0, local?.Deaths ?? 0, isWin, charged);
        var jobs = _jobs;
        _database.SetRawJsonValue(ProfilePath, stored.ToJson(), result => jobs.AddJob(() => EndWriteCompleted(result)));
    }

    private void EndWriteCompleted(DbResult result)
    {
        if (!result.IsSucceeded)
        {
            LogFailure(result.Error);
            OfferLobbyAfterFailure();
            return;
        }
        if (_world is { } world)
        {
            PrefKeys.PlayedOneMatch.Set(world.Prefs, 1);
            PrefKeys.Leaved.Set(world.Prefs, 0);
        }
        if (_match.uiManager is { IsDestroyed: false } hud) hud.DataSaved();
    }

    /// <summary>
    /// The result could not be stored: say so, and after a while let the player leave rather than keep them
    /// on the end board for good. The penalty stays charged and "Leaved" stays 1, as for a left battle.
    /// </summary>
    private void OfferLobbyAfterFailure()
    {
        if (_match.uiManager is not { IsDestroyed: false } hud) return;
        if (hud.textLoading?.GetComponent<Engine.UI.UIText>() is { } text) text.Translate("EndNotSaved");
        hud.DelayedCall(LeaveWithoutSavingAfter, () => hud.buttonGoLobby?.SetActive(true));
    }

    private bool TryReadProfile(DbResult result, out User read)
    {
        read = new User();
        if (!result.IsSucceeded)
        {
            LogFailure(result.Error);
            return false;
        }
        if (!User.TryParse(result.Json, out read, out var why))
        {
            LogFailure($"the profile at {ProfilePath} cannot be used: {why}");
            return false;
        }
        return true;
    }

    private void LogFailure(string reason)
    {
        var log = _world?.Log;
        if (log is null) return;
        log.LogError(User.GettingFailed);
        if (reason.Length > 0) log.LogWarning($"Battle result not stored: {reason}");
    }

    /// <summary>The queue completions go through: the one installed for the run, else one for this scene.</summary>
    private static MainThreadJobs FindOrCreateJobs(World world)
    {
        if (world.Services.Get<MainThreadJobs>() is { IsDestroyed: false } installed) return installed;
        if (MainThreadJobs.wkr is { IsDestroyed: false } current && world.FindObjectsOfType<MainThreadJobs>().Contains(current))
            return current;
        if (world.FindObjectOfType<MainThreadJobs>() is { } inScene) return inScene;
        return world.Instantiate(MainThreadJobs.Template).GetComponent<MainThreadJobs>()!;
    }

    /// <summary>Adverts earned by the match: 3 for a win, 1 otherwise, never more than 10 waiting.</summary>
    public void CreditAdverts(bool isWin)
    {
        var prefs = _match.World.Prefs;
        var mech = PrefKeys.Mech.Get(prefs);
        PrefKeys.Mech.Set(prefs, Math.Min(MaxAdvertCredit, mech + (isWin ? 3 : 1)));
    }
}
