using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>A networked player's tank: its identity and items from the server, and the last two position samples.</summary>
internal sealed class PlayerManager : Behaviour
{
    public int Id { get; set; }
    public string Nickname { get; set; } = "";
    public int TankSkin { get; set; }
    public int TankSticker { get; set; }
    public int TankEffect { get; set; }
    public GameObject?[] tankMenuParts { get; set; } = [];
    public Animator? tankLightning { get; set; }
    public bool isLocalPlayer { get; set; }
    public GameObject? touchControls { get; set; }
    public Vector3 fromPos { get; set; }
    public Vector3 toPos { get; set; }
    public float lastTime { get; set; }
    public float fromRot { get; set; }
    public float toRot { get; set; }
    public Template? ExplosionFx { get; set; }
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
        fromPos = toPos;
        toPos = position;
        var oldRot = toRot;
        fromRot = oldRot;
        toRot = rotation;
        if (rotation < oldRot - 180) fromRot = oldRot - 360;
        else if (rotation > oldRot + 180) fromRot = oldRot + 360;
        lastTime = (float)World.Clock.Time;
    }
}
