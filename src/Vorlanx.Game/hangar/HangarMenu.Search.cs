using System.Collections;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Multiplayer;
using Vorlanx.Services.Net;

namespace Vorlanx.Hangar;

/// <summary>The hangar's match search: the bot battle's timer, the online search's panel and the map load that ends both.</summary>
internal sealed partial class HangarMenu
{
    private int _secondsShown = int.MaxValue;

    protected override void LateUpdate()
    {
        if (OnlineSearch)
        {
            FollowLobby();
            return;
        }
        // The text is made only when the count changes, not every frame.
        if (View.secondsOutput is null || seconds == _secondsShown) return;
        _secondsShown = seconds;
        View.secondsOutput.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a search, or cancels the running one.</summary>
    public void OnPlayBt(GameObject? searchingTab)
    {
        if (IsSearching)
        {
            if (OnlineSearch)
            {
                OnlineSearch = false;
                if (IOnlineLobby.Of(World) is { State: not (OnlineSearchState.Idle or OnlineSearchState.Failed) } lobby) lobby.Cancel();
                ShowOnlinePanel(false);
            }
            neededSearchTime = CancelledSearchTime;
            seconds = int.MinValue;
            View.SearchPlayBt?.SetActive(true);
            View.SearchCancelBt?.SetActive(false);
            IsSearching = false;
            searchingTab?.SetActive(false);
            return;
        }
        if (MapLoad is not null || View.loadingScreen is { ActiveSelf: true }) return;
        if (World.FindObjectOfType<DummyInventorySave>(includeInactive: true) is { } carrier)
        {
            carrier.Nickname = uUser.nickname;
            carrier.Inventory = _skinM?.InventoryReceived ?? [];
        }
        IsSearching = true;
        View.SearchPlayBt?.SetActive(false);
        View.SearchCancelBt?.SetActive(true);
        if (searchingTab is not null)
        {
            searchingTab.SetActive(true);
            if (searchingTab.Transform.ChildCount > 0) searchingTab.Transform.GetChild(0).GameObject.SetActive(true);
        }
        seconds = 0;
        _cachedTab = searchingTab;
        if (View.modes is { OnlineChosen: true } && IOnlineLobby.Of(World) is { Configured: true } online)
        {
            // The matchmaker finds the match; the timer never ends this search.
            neededSearchTime = CancelledSearchTime;
            OnlineSearch = true;
            _lobbyWatch.Begin();
            ShowOnlinePanel(true);
            View.soundManager?.CallClickSound();
            online.Search(PrefKeys.Region.Get(World.Prefs), uUser.nickname);
            FollowLobby();
            return;
        }
        var region = PrefKeys.Region.Get(World.Prefs);
        var players = RegionCodes.IsRegion(region) && HangarStats.ParseShownCount(View.serverChoose?.OnlineText(region)) is { } shown
            ? shown
            : neededSearchTime;
        neededSearchTime = HangarStats.SearchTime(players, Tuning.midTime.Evaluate(World.Rng.Value));
        View.soundManager?.CallClickSound();
    }

    /// <summary>Ends the running search, if any, and hides its searching tab: the region or the kind of battle changed.</summary>
    public void CancelSearch(GameObject? searchingTab)
    {
        IsSearching = true;
        OnPlayBt(searchingTab);
    }

    /// <summary>Sets the search time a previous search left behind, for tests of the next one.</summary>
    internal void LeaveSearchTime(float searchTime) => neededSearchTime = searchTime;

    /// <summary>True while the running search is the matchmaker's (an online battle), not a bot battle's.</summary>
    public bool OnlineSearch { get; private set; }

    private void ShowOnlinePanel(bool online)
    {
        View.searchTitle?.SetActive(!online);
        View.onlineTitle?.GameObject.SetActive(online);
        View.foundOutput?.GameObject.SetActive(online);
        // The bot battle's count is written again when it shows next.
        _secondsShown = int.MaxValue;
        if (online && View.secondsOutput is not null) View.secondsOutput.Text = "";
    }

    /// <summary>The searching panel follows the lobby: its state, the real wait and the players found; a failure ends the search and says why.</summary>
    private void FollowLobby()
    {
        if (!OnlineSearch || IsDestroyed) return;
        var lobby = IOnlineLobby.Of(World);
        var state = lobby?.State;
        switch (_lobbyWatch.Step(state))
        {
            case LobbyStep.Ended:
                EndOnlineSearch(null);
                return;
            case LobbyStep.Failed:
                EndOnlineSearch(lobby!.FailureKey);
                return;
            case LobbyStep.NotBegun:
                return;
        }
        var loc = Localisation.Of(World);
        if (!_lobbyWatch.ShowsNew(state!.Value, lobby!.WaitSeconds, lobby.Found, loc.LoadedCode)) return;
        if (View.onlineTitle is not null) View.onlineTitle.Text = loc.Text(OnlineSearchText.StateKey(state.Value));
        var counting = state != OnlineSearchState.Connecting;
        if (View.secondsOutput is not null) View.secondsOutput.Text = counting ? OnlineSearchText.Clock(lobby.WaitSeconds) : "";
        if (View.foundOutput is not null) View.foundOutput.Text = counting ? OnlineSearchText.Found(loc.Text("HangarPlayersFound"), lobby.Found) : "";
    }

    private void EndOnlineSearch(string? failureKey)
    {
        if (!OnlineSearch) return;
        OnlineSearch = false;
        ShowOnlinePanel(false);
        CancelSearch(_cachedTab);
        if (failureKey is not null) View.notify?.Invoke(failureKey);
    }

    private IEnumerator SearchTimer()
    {
        yield return new WaitForSeconds(1);
        while (true)
        {
            while (neededSearchTime > seconds)
            {
                if (IsSearching) seconds++;
                yield return new WaitForSeconds(1);
            }
            if (IsSearching)
            {
                StartMatch();
                yield break;
            }
            // Nothing to wait for until the next search.
            yield return new WaitUntil(() => IsSearching);
        }
    }

    private void StartMatch()
    {
        IsSearching = false;
        choosenMap = World.Rng.Int(0, SceneCatalog.MapCount - 1);
        _completed = false;
        _elapsedTime = 0;
        View.SearchCancelBt?.SetActive(false);
        View.loadingScreen?.SetActive(true);
        View.loadingMap?.LoadingStarted(choosenMap);
        DelayedCall(MapLoadDelay, () => StartCoroutine(LoadMap()));
    }

    private IEnumerator LoadMap()
    {
        var load = World.Scenes.LoadSceneAsync(SceneCatalog.Map(choosenMap));
        load.AllowSceneActivation = false;
        MapLoad = load;
        while (!load.IsDone)
        {
            _elapsedTime++;
            World.Log.Log("Not loaded");
            yield return new WaitForSeconds(1);
            if (load.Progress >= 0.9f && !_completed)
            {
                _completed = true;
                View.loadingMap?.LoadingCompleted(_elapsedTime);
                load.AllowSceneActivation = true;
            }
        }
    }
}
