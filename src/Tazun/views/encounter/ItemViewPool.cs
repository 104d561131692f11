using System.Numerics;
using Vesk.Engine;

namespace Tazun.View;

/// <summary>
/// The encounter's item views, lent and taken back: idle views wait inactive under their owner, a view
/// destroyed meanwhile is passed over, and an empty pool makes a new view from the template rather than refuse.
/// </summary>
internal sealed class ItemViewPool(Transform owner, Func<ItemView?> template)
{
    readonly Queue<ItemView> m_Idle = new();

    /// <summary>Idle views waiting to be lent.</summary>
    public int Count => m_Idle.Count;

    /// <summary>Makes <paramref name="size"/> idle views up front (none while there is no template).</summary>
    public void Fill(int size)
    {
        for (int i = 0; i < size; i++)
        {
            if (_New() is { } view)
            {
                view.gameObject.SetActive(false);
                m_Idle.Enqueue(view);
            }
        }
    }

    /// <summary>The oldest idle item view, or a new one when the pool is empty: the pool never refuses.</summary>
    public ItemView? Lend()
    {
        ItemView? view = null;
        while (view is null && m_Idle.Count > 0)
        {
            ItemView next = m_Idle.Dequeue();
            view = ViewUtil.Live(next) ? next : null;
        }

        view ??= _New();
        if (view is not null)
        {
            view.gameObject.SetActive(true);
        }

        return view;
    }

    /// <summary>Takes a lent view back: cleaned, hidden and under the owner again.</summary>
    public void Return(ItemView? view)
    {
        if (view is null || !ViewUtil.Live(view))
        {
            return;
        }

        view.Cleanup();
        view.gameObject.SetActive(false);
        view.transform.SetParent(owner, false);
        m_Idle.Enqueue(view);
    }

    /// <summary>Destroys every idle view.</summary>
    public void Clear()
    {
        while (m_Idle.Count > 0)
        {
            ItemView view = m_Idle.Dequeue();
            if (EngineObject.IsAliveObject(view))
            {
                EngineObject.Destroy(view.gameObject);
            }
        }
    }

    ItemView? _New()
    {
        ItemView? original = template();
        if (original is null || !EngineObject.IsAliveObject(original))
        {
            return null;
        }

        ItemView view = EngineObject.Instantiate(original, owner);
        view.gameObject.SetActive(false);
        return view;
    }
}
