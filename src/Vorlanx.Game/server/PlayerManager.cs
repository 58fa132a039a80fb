using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>A networked player's tank: its identity and items from the server, and the last two position samples.</summary>
internal sealed class PlayerManager : Behaviour
{
    /// <summary>The tank's parts, lightning and controls the tank's template hands over.</summary>
    public PlayerManagerView View { get; } = new();

    // ----- from the server -----
    public int Id { get; private set; }
    public string Nickname { get; private set; } = "";
    public int TankSkin { get; private set; }
    public int TankSticker { get; private set; }
    public int TankEffect { get; private set; }
    public bool isLocalPlayer { get; private set; }

    // ----- the last two position samples -----
    public Vector3 fromPos { get; private set; }
    public Vector3 toPos { get; private set; }
    public float lastTime { get; private set; }
    public float fromRot { get; private set; }
    public float toRot { get; private set; }

    private GameObject? _sticker;

    public GameObject? Sticker => _sticker;

    /// <summary>Who drives this tank and what it wears, as the server says; <paramref name="local"/>: the player on this machine.</summary>
    public void TakeIdentity(int id, string nickname, int skin, int sticker, int effect, bool local)
    {
        Id = id;
        Nickname = nickname;
        TankSkin = skin;
        TankSticker = sticker;
        TankEffect = effect;
        isLocalPlayer = local;
    }

    /// <summary>Both samples at <paramref name="position"/>: the tank stands there with nothing to smooth towards.</summary>
    public void PlaceAt(Vector3 position, float rotation)
    {
        fromPos = toPos = position;
        fromRot = toRot = rotation;
    }

    protected override void Start()
    {
        if (isLocalPlayer) View.touchControls?.SetActive(true);
        else if (View.touchControls is not null) World.Destroy(View.touchControls);
        ApplySkinsTank();
    }

    public void ApplySkinsTank() =>
        _sticker = TankDressing.Apply(GameObject, FindObjectOfType<SkinManager>(), View.tankMenuParts, View.tankLightning, TankSkin, TankSticker, _sticker,
            skinnedParts: View.tankMenuParts.Length > 2 ? 3 : 2);

    public void SetPosition(Vector3 position, float rotation)
    {
        // The old target becomes the new start, so it must be copied before toPos is overwritten.
        fromPos = toPos;
        toPos = position;
        var oldRot = toRot;
        fromRot = oldRot;
        toRot = rotation;
        // Moves the start by a full turn when the step exceeds 180 degrees, keeping the turn short
        // for angles within one turn: from 350 to 10, fromRot becomes -10, a turn of 20 instead of
        // -340.
        if (rotation < oldRot - 180) fromRot = oldRot - 360;
        else if (rotation > oldRot + 180) fromRot = oldRot + 360;
        lastTime = (float)World.Clock.Time;
    }
}

/// <summary>What a networked tank's template links to <see cref="PlayerManager"/>.</summary>
internal sealed class PlayerManagerView
{
    public GameObject?[] tankMenuParts { get; set; } = [];
    public Animator? tankLightning { get; set; }
    public GameObject? touchControls { get; set; }
    public Template? ExplosionFx { get; set; }
}
