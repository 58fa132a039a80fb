using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Billing;

namespace Vorlanx.Store;

/// <summary>
/// The test store's checkout, shown over the hangar: the product, its price, and a button for each
/// answer (pay, cancel, a declined card, a network error). Registered in the world's services while
/// the hangar lives; each checkout is answered exactly once, with Cancel when the hangar goes first
/// or another checkout is already open.
/// </summary>
internal sealed class CheckoutPresenter : Behaviour, ICheckoutPresenter
{
    public GameObject? overlay { get; set; }
    public UIText? productOutput { get; set; }
    public UIText? priceOutput { get; set; }

    private readonly object _gate = new();
    private bool _gone;
    private Action<CheckoutChoice>? _answer;

    /// <summary>The product whose checkout is open, or null.</summary>
    public Product? Showing { get; private set; }

    protected override void Awake() => World.Services.Set<ICheckoutPresenter>(this);

    protected override void OnDestroy()
    {
        lock (_gate) _gone = true;
        World.Services.Remove<ICheckoutPresenter>(this);
        Answer(CheckoutChoice.Cancel);
    }

    /// <summary>Called by the store on a worker thread.</summary>
    public void Show(Product product, Action<CheckoutChoice> answer)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(answer);
        var once = Once(answer);
        MainThreadJobs? jobs;
        lock (_gate) jobs = _gone ? null : World.Services.Get<MainThreadJobs>();
        if (jobs is null)
        {
            once(CheckoutChoice.Cancel);
            return;
        }
        jobs.AddJob(() => Open(product, once));
    }

    private void Open(Product product, Action<CheckoutChoice> answer)
    {
        if (IsDestroyed || _answer is not null)
        {
            answer(CheckoutChoice.Cancel);
            return;
        }
        _answer = answer;
        Showing = product;
        if (productOutput is not null) productOutput.Text = product.Title.Length > 0 ? product.Title : product.Id;
        if (priceOutput is not null) priceOutput.Text = product.LocalizedPrice;
        overlay?.SetActive(true);
    }

    /// <summary>A button of the checkout.</summary>
    public void Choose(CheckoutChoice choice)
    {
        overlay?.SetActive(false);
        Answer(choice);
    }

    private void Answer(CheckoutChoice choice)
    {
        var answer = _answer;
        _answer = null;
        Showing = null;
        answer?.Invoke(choice);
    }

    private static Action<CheckoutChoice> Once(Action<CheckoutChoice> answer)
    {
        var done = 0;
        return choice =>
        {
            if (Interlocked.Exchange(ref done, 1) == 0) answer(choice);
        };
    }
}
