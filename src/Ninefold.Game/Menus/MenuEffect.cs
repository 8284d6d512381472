using System.Collections;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// The two transitions of every panel: a pop-up that grows it from nothing, and a go-down
/// that shrinks it away and then pops up the next panel. They step once per drawn frame, in
/// 32-bit floats, so the scales are the same on every machine.
/// </summary>
public sealed class MenuEffect : Component
{
    private const float PopUpStep = 0.2f;
    private const float GoDownStep = 0.15f;

    private int goingDown;
    private int withdrawals;

    /// <summary>True while a go-down of this panel runs: its buttons no longer take taps.</summary>
    public bool isGoingDown => goingDown > 0;

    /// <summary>True when <paramref name="go"/> sits on a panel that is going down.</summary>
    public static bool IsLeaving(GameObject go)
    {
        for (var node = go; node is not null; node = node.parent)
            if (node.GetComponent<MenuEffect>() is { isGoingDown: true }) return true;
        return false;
    }

    // Hiding the panel stops its routines, so no go-down is running once it is hidden.
    protected override void OnDisable()
    {
        goingDown = 0;
        Set?.Leaving(this);
    }

    private PanelSet? set;
    private PanelSet? Set => set ??= PanelSet.Of(gameObject);

    /// <summary>Shows the panel at once, without its pop-up: it is up from now.</summary>
    public void ShowNow()
    {
        gameObject.SetActive(true);
        gameObject.localScale = 1f;
        Set?.Settled(this);
    }

    /// <summary>The go-downs running now end without popping up their next panel (a finished board keeps every menu away).</summary>
    public void WithdrawNext() => withdrawals++;

    /// <summary>Shows the panel (its when-shown logic runs now) and grows it from scale 0.</summary>
    public void PopUp()
    {
        gameObject.SetActive(true);
        StartCoroutine(PopUpLoop());
    }

    /// <summary>Shrinks this panel away and hides it; <paramref name="next"/>, when given, then pops up.</summary>
    public void SwithMenu(MenuEffect? next) => StartCoroutine(GoDownLoop(next));

    private IEnumerator PopUpLoop()
    {
        Set?.Leaving(this);
        gameObject.localScale = 0f;
        for (var i = 0f; i <= 1f; i += PopUpStep)
        {
            gameObject.localScale = i;
            yield return WaitForEndOfFrame.Instance;
        }
        gameObject.localScale = 1f;
        Set?.Settled(this);
    }

    private IEnumerator GoDownLoop(MenuEffect? next)
    {
        Set?.Leaving(this);
        goingDown++;
        var withdrawn = withdrawals;
        for (var i = 1f; i >= 0f; i -= GoDownStep)
        {
            gameObject.localScale = i;
            yield return WaitForEndOfFrame.Instance;
        }
        goingDown--;
        gameObject.localScale = 0f;
        if (withdrawn == withdrawals) next?.PopUp();
        gameObject.SetActive(false);
    }
}
