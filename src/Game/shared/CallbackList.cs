namespace Mirelo.Game;

/// <summary>
/// Parameterless subscribers called in the order they were added. The list is copied on change, so a
/// subscriber may add or remove itself (or others) while the list is being called: that call still runs
/// the subscribers it started with, the next call sees the change. Main thread only.
/// </summary>
public sealed class CallbackList
{
    private Action[] items = [];

    public int Count => items.Length;

    public void AddListener(Action callback)
    {
        var next = new Action[items.Length + 1];
        items.CopyTo(next, 0);
        next[^1] = callback;
        items = next;
    }

    /// <summary>Removes the first subscriber equal to the callback (same target and method); none: nothing.</summary>
    public void RemoveListener(Action callback)
    {
        int at = Array.IndexOf(items, callback);
        if (at < 0)
        {
            return;
        }
        var next = new Action[items.Length - 1];
        Array.Copy(items, 0, next, 0, at);
        Array.Copy(items, at + 1, next, at, items.Length - at - 1);
        items = next;
    }

    public void Invoke()
    {
        var now = items;
        for (int i = 0; i < now.Length; i++)
        {
            now[i]();
        }
    }
}
