using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Battle;

/// <summary>
/// The battle's two profile writes, the leaver penalty at the start and the real result at the end, and the advert
/// credit of the match end. Owned and called by the match's <see cref="GameManager"/>.
/// </summary>
public sealed class MatchReporter
{
    /// <summary>Adverts the player may have waiting at most.</summary>
    public const int MaxAdvertCredit = 10;

    /// <summary>Seconds the end board waits after a failed store before it lets the player leave anyway.</summary>
    public const float LeaveWithoutSavingAfter = 10f;

    /// <summary>The profile as last stored or read, from the profile session.</summary>
    public User uUser => _session?.Profile ?? new User();

    /// <summary>False until the profile can be stored; the end board then reveals the lobby button at once.</summary>
    public bool Available { get; private set; }

    private readonly GameManager _match;
    private ProfileSession? _session;
    private World? _world;
    private bool _resultRequested;
    // The start write's outcome, settled on the queue's worker before the end is decided, so the
    // end takes back only a penalty that was really charged.
    private Task<EconomyResult>? _start;

    public MatchReporter(GameManager match) => _match = match;

    /// <summary>Charges the leaver penalty at the start of the battle: 7 deaths and a loss, decided from the stored profile.</summary>
    public void AddDeathsStart()
    {
        var world = _match.World;
        _world = world;
        Available = false;
        _session = ProfileSession.Of(world);
        if (_session is null) return;
        var tokk = _match.tokk;
        if (!DbPath.IsValidKey(tokk, out _))
        {
            world.Log.LogWarning(tokk.Length == 0
                ? "No player is signed in; this battle is played without recording its result."
                : $"The stored user id '{tokk}' is not usable; this battle is played without recording its result.");
            return;
        }
        Available = true;
        PushAddDeathsStart();
    }

    /// <summary>Charges 7 deaths and a loss to the stored profile; the battle's end takes them back.</summary>
    public void PushAddDeathsStart()
    {
        if (_session is null || _world is null) return;
        var world = _world;
        _start = _session.Change([], (profile, _, _) => EconomyStep.Of(ProfileWrites.BattleStart(profile)), result =>
        {
            if (!result.IsStored)
            {
                LogFailure(result.Error);
                return;
            }
            // Set once the penalty is really charged: leaving from now on is what the next visit reports.
            PrefKeys.Leaved.Set(world.Prefs, 1);
        });
    }

    /// <summary>Takes the penalty back and stores the real result; without a profile to store, reveals the lobby button.</summary>
    public void ReturnAndAddKills(bool isWin)
    {
        if (!Available)
        {
            if (_match.uiManager is { } hud) _match.DelayedCall(0, hud.DataSaved);
            return;
        }
        if (_session is null) return;
        if (_resultRequested)
        {
            _world?.Log.LogWarning("The result of this battle is already being stored; a second request is ignored.");
            return;
        }
        _resultRequested = true;
        PushReturnAndAddKills(isWin);
    }

    /// <summary>Takes back the start penalty and adds the local player's kills, deaths, win or loss and experience, decided from the stored profile.</summary>
    public void PushReturnAndAddKills(bool isWin)
    {
        if (_session is null) return;
        var local = _match.client[_match.localPlayerId];
        var kills = local?.Kills ?? 0;
        var deaths = local?.Deaths ?? 0;
        var start = _start;
        _session.Change([], (profile, _, _) =>
        {
            // The start change was queued first, so its outcome is known by now.
            var charged = start is { IsCompletedSuccessfully: true } && start.Result.IsStored;
            return EconomyStep.Of(ProfileWrites.BattleEnd(profile, kills, deaths, isWin, charged));
        }, EndWriteCompleted);
    }

    private void EndWriteCompleted(EconomyResult result)
    {
        if (!result.IsStored)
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
        if (hud.View.textLoading?.GetComponent<Engine.UI.UIText>() is { } text) text.Translate("EndNotSaved");
        hud.DelayedCall(LeaveWithoutSavingAfter, () => hud.View.buttonGoLobby?.SetActive(true));
    }

    private void LogFailure(string reason)
    {
        var log = _world?.Log;
        if (log is null) return;
        log.LogError(User.GettingFailed);
        if (reason.Length > 0) log.LogWarning($"Battle result not stored: {reason}");
    }

    /// <summary>Adverts earned by the match: 3 for a win, 1 otherwise, never more than 10 waiting.</summary>
    public void CreditAdverts(bool isWin)
    {
        var prefs = _match.World.Prefs;
        var mech = PrefKeys.Mech.Get(prefs);
        PrefKeys.Mech.Set(prefs, Math.Min(MaxAdvertCredit, mech + (isWin ? 3 : 1)));
    }
}
