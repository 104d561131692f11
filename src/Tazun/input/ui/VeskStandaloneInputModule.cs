using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;
using Vesk.Input.Mapping;

namespace Vesk.Input
{
    /// <summary>
    /// The pointer module of an input player: the runtime's press, click, drag, drop and scroll
    /// handling, every event going through the player's filter (<see cref="ExecuteEventsHandler"/>).
    /// Leaving (the player stops playing) clears the player's pointers and selection.
    /// </summary>
    public abstract class VeskPointerInputModule : StandaloneInputModule
    {
        /// <summary>The filter of this module's events; it serves the event system on the same object.</summary>
        public IVeskExecuteEventsHandler? ExecuteEventsHandler
        {
            get => GetComponent<EventSystem>()?.Executor as IVeskExecuteEventsHandler;
            set
            {
                if (GetComponent<EventSystem>() is { } es)
                {
                    es.Executor = value ?? (IEventExecutor)DefaultEventExecutor.Instance;
                }
            }
        }

        public override void DeactivateModule()
        {
            base.DeactivateModule();
            if (GetComponent<EventSystem>() is { } es)
            {
                es.SetSelectedGameObject(null);
            }
        }

        protected override void Awake()
        {
            EventSystem? es = GetComponent<EventSystem>();
            if (es is null)
            {
                InputManager._LogError(name + ": an input module needs an event system on its object");
                return;
            }

            ExecuteEventsHandler = new VeskExecuteEventsHandler(es);
        }
    }
}

namespace Vesk.Input.Internal
{
    /// <summary>
    /// The UI module of one input player: moves, submit and cancel from the player's mapped UI actions
    /// (a move runs the player's directional navigation, with the runtime's own neighbour move only as
    /// an optional fallback), held moves repeating at <see cref="StandaloneInputModule.inputActionsPerSecond"/>
    /// after <see cref="StandaloneInputModule.repeatDelay"/>, and for input player 0 alone the mouse,
    /// whose quick second press on the same object counts two clicks. Every event passes the player's
    /// filter, so a region reserved for other seats never hears this player.
    /// </summary>
    public sealed class VeskStandaloneInputModule : VeskPointerInputModule
    {
        public const string DEFAULT_ACTION_MOVE_HORIZONTAL = "UIHorizontal";
        public const string DEFAULT_ACTION_MOVE_VERTICAL = "UIVertical";
        public const string DEFAULT_ACTION_SUBMIT = "UISubmit";
        public const string DEFAULT_ACTION_CANCEL = "UICancel";

        [SerializeField]
        string m_HorizontalAxis = DEFAULT_ACTION_MOVE_HORIZONTAL;

        [SerializeField]
        string m_VerticalAxis = DEFAULT_ACTION_MOVE_VERTICAL;

        [SerializeField]
        string m_SubmitButton = DEFAULT_ACTION_SUBMIT;

        [SerializeField]
        string m_CancelButton = DEFAULT_ACTION_CANCEL;

        /// <summary>A mapping player that does not play is ignored.</summary>
        [SerializeField]
        bool m_UsePlayingPlayersOnly = true;

        /// <summary>Moves on presses only instead of repeating while held.</summary>
        [SerializeField]
        bool m_MoveOneElementPerAxisPress;

        /// <summary>The module runs even when nothing says it should.</summary>
        [SerializeField]
        bool m_ForceModuleActive;

        /// <summary>When navigation finds nothing, the selection's own neighbour move may still move it.</summary>
        [SerializeField]
        bool m_AllowNavigationFallback;

        /// <summary>Touch is not read on this platform; kept for the templates that set it.</summary>
        [SerializeField]
        bool m_AllowTouchInput = true;

        [SerializeField]
        bool m_AllowMouseInputIfTouchIsSupported = true;

        readonly List<int> m_PlayerIds = [0];
        InputMapping? m_ResolvedFor;
        InputPlayer? m_Player;
        int m_HorizontalId = -1;
        int m_VerticalId = -1;
        int m_SubmitId = -1;
        int m_CancelId = -1;

        public VeskStandaloneInputModule()
        {
            repeatDelay = 0f;
            m_PrevActionTime = double.NegativeInfinity;
        }

        /// <summary>The mapping players whose actions this module reads (one: its input player's).</summary>
        public IReadOnlyList<int> PlayerIds => m_PlayerIds;

        public bool allowTouchInput
        {
            get => m_AllowTouchInput;
            set => m_AllowTouchInput = value;
        }

        public bool allowMouseInputIfTouchIsSupported
        {
            get => m_AllowMouseInputIfTouchIsSupported;
            set => m_AllowMouseInputIfTouchIsSupported = value;
        }

        public bool allowNavigationFallback
        {
            get => m_AllowNavigationFallback;
            set => m_AllowNavigationFallback = value;
        }

        public bool forceModuleActive
        {
            get => m_ForceModuleActive;
            set => m_ForceModuleActive = value;
        }

        public bool moveOneElementPerAxisPress
        {
            get => m_MoveOneElementPerAxisPress;
            set => m_MoveOneElementPerAxisPress = value;
        }

        /// <summary>Ids of the actions read (horizontal, vertical, submit, cancel); -1 until resolved or for a name the mapping lacks.</summary>
        public (int Horizontal, int Vertical, int Submit, int Cancel) ActionIds => (m_HorizontalId, m_VerticalId, m_SubmitId, m_CancelId);

        /// <summary>Consecutive moves of the current press (diagnostics and tests).</summary>
        public int ConsecutiveMoveCount => m_ConsecutiveMoveCount;

        /// <summary>Given by the input player when it initialises.</summary>
        public void SetPlayerIds(IEnumerable<int> ids)
        {
            m_PlayerIds.Clear();
            m_PlayerIds.AddRange(ids);
        }

        public override bool ShouldActivateModule() => base.ShouldActivateModule() && (m_ForceModuleActive || _Mapping() is not null);

        public override void Process()
        {
            if (_Mapping() is null)
            {
                return;
            }

            base.Process();
        }

        /// <summary>A move by the player's navigation; when it finds nothing and the fallback is allowed, the selection's own move handling.</summary>
        protected override void _ExecuteMove(AxisEventData eventData)
        {
            EventSystem es = eventSystem;
            NavigationSystem? navigation = GetComponent<NavigationSystem>();
            if (navigation is not null && navigation.Navigate(es.currentSelectedGameObject, eventData.moveDir))
            {
                eventData.Use();
                return;
            }

            if (!m_AllowNavigationFallback)
            {
                return;
            }

            // Navigation may just have selected the active container's first object: the move starts there.
            GameObject? before = es.currentSelectedGameObject;
            ExecuteEvents.Execute(before, eventData, ExecuteEvents.moveHandler);
            if (InputManager.IsLogging(0))
            {
                InputManager._Log(0, "before:{0} after:{1}", NavigationUtils.GetHierarchyPath(before), NavigationUtils.GetHierarchyPath(es.currentSelectedGameObject));
            }
        }

        /// <summary>
        /// The move of this update: -1, 0 or +1 per axis from each player's horizontal and vertical
        /// actions. A press in the move's direction moves at once; a held move repeats after the
        /// repeat delay (its second move, when a delay is set), then every 1 / inputs-per-second.
        /// </summary>
        protected override bool _SendMoveEventToSelectedObject(IUiInputSource source)
        {
            InputMapping? mapping = _Mapping();
            if (mapping is null)
            {
                return false;
            }

            Vector2 move = Vector2.Zero;
            for (int i = 0; i < m_PlayerIds.Count; i++)
            {
                if (_Player(mapping, m_PlayerIds[i]) is { } p)
                {
                    move += new Vector2(_Step(p, m_HorizontalId, m_HorizontalAxis), _Step(p, m_VerticalId, m_VerticalAxis));
                }
            }

            if (MathF.Abs(move.X) < 0.01f && MathF.Abs(move.Y) < 0.01f)
            {
                m_ConsecutiveMoveCount = 0;
                return false;
            }

            AxisEventData data = _GetAxisEventData(move.X, move.Y, 0.6f);
            double now = gameObject.world.Time.unscaledTime;
            bool similar = Vector2.Dot(move, m_LastMoveVector) > 0.01f;
            if (!_WentDown(mapping, data.moveDir))
            {
                double wait = similar && m_ConsecutiveMoveCount == 1 && repeatDelay > 0f
                    ? repeatDelay
                    : 1d / Math.Max(0.01f, inputActionsPerSecond);
                if (!(now - m_PrevActionTime > wait))
                {
                    return false;
                }
            }

            return _CarryOutMove(data, move, similar, now);
        }

        /// <summary>The first player, in order, whose submit (else cancel) went down sends it to the selection.</summary>
        protected override bool _SendSubmitEventToSelectedObject(IUiInputSource source)
        {
            InputMapping? mapping = _Mapping();
            GameObject? selected = eventSystem.currentSelectedGameObject;
            if (mapping is null || selected is null)
            {
                return false;
            }

            BaseEventData data = _GetBaseEventData();
            for (int i = 0; i < m_PlayerIds.Count; i++)
            {
                if (_Player(mapping, m_PlayerIds[i]) is not { } p)
                {
                    continue;
                }

                if (m_SubmitId >= 0 && p.GetButtonDown(m_SubmitButton))
                {
                    executor.Execute(selected, data, ExecuteEvents.submitHandler);
                    break;
                }

                if (m_CancelId >= 0 && p.GetButtonDown(m_CancelButton))
                {
                    executor.Execute(selected, data, ExecuteEvents.cancelHandler);
                    break;
                }
            }

            return data.used;
        }

        // The mapping of this player's manager once it runs, with the action names resolved against it.
        InputMapping? _Mapping()
        {
            m_Player ??= GetComponent<InputPlayer>();
            InputMapping? mapping = m_Player?.Manager?.Mapping ?? InputManager.Instance?.Mapping ?? InputMapping.Current;
            if (mapping is null || !mapping.IsReady)
            {
                return null;
            }

            if (!ReferenceEquals(mapping, m_ResolvedFor))
            {
                m_ResolvedFor = mapping;
                m_HorizontalId = mapping.GetActionId(m_HorizontalAxis);
                m_VerticalId = mapping.GetActionId(m_VerticalAxis);
                m_SubmitId = mapping.GetActionId(m_SubmitButton);
                m_CancelId = mapping.GetActionId(m_CancelButton);
            }

            return mapping;
        }

        MappingPlayer? _Player(InputMapping mapping, int id)
        {
            MappingPlayer? p = mapping.GetPlayer(id);
            return p is null || p.isSystem || (m_UsePlayingPlayersOnly && !p.isPlaying) ? null : p;
        }

        float _Step(MappingPlayer p, int id, string action)
        {
            if (id < 0)
            {
                return 0f;
            }

            if (m_MoveOneElementPerAxisPress)
            {
                return p.GetButtonDown(action) ? 1f : p.GetNegativeButtonDown(action) ? -1f : 0f;
            }

            return p.GetButton(action) ? 1f : p.GetNegativeButton(action) ? -1f : 0f;
        }

        // A button or key of some player went down this frame in the move's direction.
        bool _WentDown(InputMapping mapping, EMoveDirection direction)
        {
            (int id, string action, bool negative) = direction switch
            {
                EMoveDirection.Right => (m_HorizontalId, m_HorizontalAxis, false),
                EMoveDirection.Left => (m_HorizontalId, m_HorizontalAxis, true),
                EMoveDirection.Up => (m_VerticalId, m_VerticalAxis, false),
                EMoveDirection.Down => (m_VerticalId, m_VerticalAxis, true),
                _ => (-1, string.Empty, false),
            };
            if (id < 0)
            {
                return false;
            }

            for (int i = 0; i < m_PlayerIds.Count; i++)
            {
                if (_Player(mapping, m_PlayerIds[i]) is { } p && (negative ? p.GetNegativeButtonDown(action) : p.GetButtonDown(action)))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
