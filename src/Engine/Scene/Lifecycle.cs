/*
 * Takes components through awake, enable, start, update, disable and destroy, with flags stored on
 * the component deciding which callback is still due. Enable enters a component in the slot lists
 * its type's overrides call for, and in the start queue if it has not started; Disable takes it
 * off the lists. RunStarts has to reach a component before its first update, because both update
 * passes skip anything not started. For awake, enable, start and disable, the state changes before
 * the callback runs, so a callback that switches components on or off finds it consistent. An
 * exception from a callback is logged and does not reach the caller.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vesk.Engine;

/// <summary>
/// Calls the component callbacks and keeps the per-frame update lists. Only components whose class
/// overrides Update or LateUpdate are listed, so idle components cost nothing per frame. Removal
/// leaves a hole that is compacted after the pass: the loop never allocates.
/// </summary>
internal sealed class Lifecycle
{
    [Flags]
    enum ECallbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Pause = 4,
    }

    /// <summary>
    /// Keyed by concrete type, so the reflection lookup is not repeated for each component enabled.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ECallbacks> s_Overrides = new();

    readonly SlotList m_Updates = new(false);
    readonly SlotList m_Lates = new(true);
    List<Component> m_PendingStart = [];
    List<Component> m_StartBatch = [];

    public int UpdateCount => m_Updates.LiveCount;

    /// <summary>Enabled drawing components; the renderer skips its tree walk when there are none.</summary>
    public int DrawableCount;

    public void Awake(Component c)
    {
        // Transforms stay unawoken and never go live, so Destroyed sends them no callbacks and
        // only marks them.
        if (c.m_Awoken || c is Transform)
        {
            return;
        }

        // Set before the call, so a nested activation cannot run Awake twice; an Awake that throws
        // is not retried.
        c.m_Awoken = true;
        try
        {
            c._Awake();
        }
        catch (Exception e)
        {
            _Report(c, "Awake", e);
        }
    }

    public void Enable(Component c)
    {
        if (c.m_EnabledLive || c.m_Destroyed || c is Transform)
        {
            return;
        }

        c.m_EnabledLive = true;
        if (c is Drawing.Drawable)
        {
            DrawableCount++;
        }

        ECallbacks callbacks = _CallbacksOf(c.GetType());
        if ((callbacks & ECallbacks.Update) != 0)
        {
            m_Updates.Add(c);
        }

        if ((callbacks & ECallbacks.LateUpdate) != 0)
        {
            m_Lates.Add(c);
        }

        // Disabling leaves the queue alone, so off and on again before the first start queues the
        // component twice. RunStarts drops the second entry by its m_Started check.
        if (!c.m_Started)
        {
            m_PendingStart.Add(c);
        }

        try
        {
            c._OnEnable();
        }
        catch (Exception e)
        {
            _Report(c, "OnEnable", e);
        }
    }

    public void Disable(Component c)
    {
        // Makes repeated calls harmless and pairs each decrement of DrawableCount with one earlier
        // increment.
        if (!c.m_EnabledLive)
        {
            return;
        }

        c.m_EnabledLive = false;
        if (c is Drawing.Drawable)
        {
            DrawableCount--;
        }

        m_Updates.Remove(c);
        m_Lates.Remove(c);
        try
        {
            c._OnDisable();
        }
        catch (Exception e)
        {
            _Report(c, "OnDisable", e);
        }
    }

    public void Destroyed(Component c)
    {
        // Must come before m_Destroyed is set, so that OnDisable and OnDestroy both run while the
        // component still reports alive.
        Disable(c);
        if (c.m_Awoken)
        {
            try
            {
                c._OnDestroy();
            }
            catch (Exception e)
            {
                _Report(c, "OnDestroy", e);
            }
        }

        c.m_Destroyed = true;
    }

    /// <summary>Start for every component enabled since the last pass; starts that enable more components run in the same pass.</summary>
    public void RunStarts()
    {
        while (m_PendingStart.Count > 0)
        {
            (m_StartBatch, m_PendingStart) = (m_PendingStart, m_StartBatch);
            // After the swap, components enabled by a Start land in the other list, and the outer
            // loop takes them as the next batch. One disabled before its turn is skipped
            // unstarted, and its next Enable queues it again.
            for (int i = 0; i < m_StartBatch.Count; i++)
            {
                Component c = m_StartBatch[i];
                if (c.m_Started || !c.m_EnabledLive || c.m_Destroyed)
                {
                    continue;
                }

                c.m_Started = true;
                try
                {
                    c._Start();
                }
                catch (Exception e)
                {
                    _Report(c, "Start", e);
                }
            }

            m_StartBatch.Clear();
        }
    }

    public void RunUpdates()
    {
        m_Updates.m_Iterating = true;
        // Fixed up front: additions go to the end, at or past this count. A started component
        // switched off and on during the pass moves there too, so it cannot be updated twice.
        int count = m_Updates.m_Count;
        for (int i = 0; i < count; i++)
        {
            // Re-read the array: an add during the pass may have grown it.
            Component? c = m_Updates.m_Items[i];
            // Components enabled during this pass have not started: their first update is next frame.
            if (c is null || !c.m_Started)
            {
                continue;
            }

            try
            {
                c._Update();
            }
            catch (Exception e)
            {
                _Report(c, "Update", e);
            }
        }

        m_Updates.m_Iterating = false;
        m_Updates.Compact();
    }

    public void RunLateUpdates()
    {
        m_Lates.m_Iterating = true;
        int count = m_Lates.m_Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = m_Lates.m_Items[i];
            // A component enabled during the update pass may already be listed here, but it waits
            // until its Start has run.
            if (c is null || !c.m_Started)
            {
                continue;
            }

            try
            {
                c._LateUpdate();
            }
            catch (Exception e)
            {
                _Report(c, "LateUpdate", e);
            }
        }

        m_Lates.m_Iterating = false;
        m_Lates.Compact();
    }

    public static bool HandlesPause(Type type) => (_CallbacksOf(type) & ECallbacks.Pause) != 0;

    public static void SendPause(Component c, bool paused)
    {
        try
        {
            c._OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            _Report(c, "OnApplicationPause", e);
        }
    }

    static ECallbacks _CallbacksOf(Type type) => s_Overrides.GetOrAdd(type, static t =>
    {
        ECallbacks result = ECallbacks.None;
        if (_Overrides(t, "Update", Type.EmptyTypes))
        {
            result |= ECallbacks.Update;
        }

        if (_Overrides(t, "LateUpdate", Type.EmptyTypes))
        {
            result |= ECallbacks.LateUpdate;
        }

        if (_Overrides(t, "OnApplicationPause", [typeof(bool)]))
        {
            result |= ECallbacks.Pause;
        }

        return result;
    });

    static bool _Overrides(Type t, string method, Type[] args)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // An override's base definition is declared in Component, while the method found is
        // declared in the subclass. Without an override both are Component, and a method that
        // merely hides the base one is its own base definition, so neither counts.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    static void _Report(Component c, string callback, Exception e) =>
        EngineLog.LogError(callback + " of " + c.GetType().FullName + " on '" + c.gameObject.name + "' threw: " + e);

    /// <summary>
    /// Keeps each listed component's slot field equal to its index in m_Items, which lets Remove
    /// work without a search. m_Holes counts the nulls below m_Count.
    /// </summary>
    sealed class SlotList(bool late)
    {
        public Component?[] m_Items = new Component?[64];
        public int m_Count;
        public bool m_Iterating;
        int m_Holes;

        public int LiveCount => m_Count - m_Holes;

        public void Add(Component c)
        {
            if (m_Count == m_Items.Length)
            {
                // Slots must not shift during a pass. With 64 entries, 10 of them holes, an add
                // between passes compacts to 54, while one during a pass grows the array to 128.
                if (m_Holes > 0 && !m_Iterating)
                {
                    Compact();
                }

                if (m_Count == m_Items.Length)
                {
                    Array.Resize(ref m_Items, m_Items.Length * 2);
                }
            }

            _SetSlot(c, m_Count);
            m_Items[m_Count++] = c;
        }

        public void Remove(Component c)
        {
            int slot = late ? c.m_LateSlot : c.m_UpdateSlot;
            if (slot < 0)
            {
                return;
            }

            m_Items[slot] = null;
            _SetSlot(c, -1);
            m_Holes++;
            // Compacts between passes only when holes are both numerous and over half: of 40
            // entries, 20 holes stay and the 21st triggers it.
            if (!m_Iterating && m_Holes > 16 && m_Holes * 2 > m_Count)
            {
                Compact();
            }
        }

        public void Compact()
        {
            if (m_Holes == 0)
            {
                return;
            }

            int write = 0;
            // Keeps the order of the survivors: A, null, C becomes A, C, and C's slot changes from
            // 2 to 1. The write index never passes the read index, so this works in place.
            for (int read = 0; read < m_Count; read++)
            {
                Component? c = m_Items[read];
                if (c is null)
                {
                    continue;
                }

                m_Items[write] = c;
                _SetSlot(c, write);
                write++;
            }

            // Drops the leftover references past the new end, so the array does not keep removed
            // components in memory.
            Array.Clear(m_Items, write, m_Count - write);
            m_Count = write;
            m_Holes = 0;
        }

        void _SetSlot(Component c, int slot)
        {
            if (late)
            {
                c.m_LateSlot = slot;
            }
            else
            {
                c.m_UpdateSlot = slot;
            }
        }
    }
}
