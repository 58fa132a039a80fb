using System.Collections;
using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>A notice that shows for a while, fades out and removes itself.</summary>
public sealed class Alert : Behaviour
{
    public Animator? anim;
    public float showTime = 1.5f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(showTime);
        anim?.SetBool("FadeOut", true);
        yield return new WaitForSeconds(0.5f);
        World.Destroy(GameObject);
    }
}
