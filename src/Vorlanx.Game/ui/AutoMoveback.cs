using System.Collections;
using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>A pop-up that slides back after a while and then removes itself.</summary>
internal sealed class AutoMoveback : Behaviour
{
    public float DisableAfter { get; set; } = 3;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(DisableAfter);
        GetComponent<Animator>()?.SetBool("GoBack", true);
        World.Destroy(GameObject, 1.5f);
    }
}
