/*
 * Dresses the tank once at start, then keeps a from/to pair of position and rotation that each
 * SetPosition call shifts along and stamps with the world clock's time.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>A networked player's tank: its identity and items from the server, and the last two position samples.</summary>
public sealed class PlayerManager : Behaviour
{
    public int Id;
    public string Nickname = "";
    public int TankSkin, TankSticker, TankEffect;
    public GameObject?[] tankMenuParts = [];
    public Animator? tankLightning;
    public bool isLocalPlayer;
    public GameObject? touchControls;
    public Vector3 fromPos, toPos;
    public float lastTime;
    public float fromRot, toRot;
    public Template? ExplosionFx;
    private GameObject? _sticker;

    public GameObject? Sticker => _sticker;

    protected override void Start()
    {
        if (isLocalPlayer) touchControls?.SetActive(true);
        else if (touchControls is not null) World.Destroy(touchControls);
        ApplySkinsTank();
    }

    public void ApplySkinsTank() =>
        _sticker = TankDressing.Apply(GameObject, FindObjectOfType<SkinManager>(), tankMenuParts, tankLightning, TankSkin, TankSticker, _sticker,
            skinnedParts: tankMenuParts.Length > 2 ? 3 : 2);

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
