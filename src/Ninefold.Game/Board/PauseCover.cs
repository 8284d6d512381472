using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// The pause: a cover over the board, digits and notes out of sight, and the pad put away, so the
/// clock stops. Any key or click goes back; the key or click that does is spent on that.
/// </summary>
public sealed class PauseCover : Component
{
    public BoardControl control = null!;

    /// <summary>The Pause button and P: only from the pad once it has settled, never on a finished board.</summary>
    public void Pause()
    {
        var pad = control.keyMenu.gameObject;
        if (control.isGameCompleted || !pad.activeInHierarchy || pad.localScale < 1) return;
        pad.SetActive(false);
        gameObject.SetActive(true);
    }

    public void Resume()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        control.keyMenu.gameObject.SetActive(true);
    }

    // Keys reach the cover after what lies before it in the scene, which finds the pad put away.
    protected override void OnKey(in KeyPress press)
    {
        if (!press.repeat) Resume();
    }
}
