using Tazun.App;
using Tazun.Audio;
using Tazun.Feedback;
using Tazun.Resources;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Platforms;

namespace Tazun.FrontEnd
{
    /// <summary>
    /// What lies behind the menus: the backdrop, the cameras and light of the front end, the 3D board (when
    /// there is one), the corner vines and the full-screen black overlays that the title fades out. The
    /// splash switches it off, the title on, a game off and leaving a game on again.
    /// </summary>
    public sealed class FrontEndController : Component, IFrontEndController
    {
        /// <summary>The backdrop behind the menus (the background UI camera's object).</summary>
        [SerializeField]
        GameObject? m_BackgroundUICamera = null;

        /// <summary>The overlay above the menus; while it shows, the back key leaves the game alone.</summary>
        [SerializeField]
        GameObject? m_OverlayCamera = null;

        [SerializeField]
        SceneCamera? m_TopCamera = null;

        [SerializeField]
        SceneCamera? m_UICamera = null;

        [SerializeField]
        SceneCamera? m_UIOverlayCamera = null;

        [SerializeField]
        GameObject? m_FrontEndLight = null;

        [SerializeField]
        FrontEndVinesView? m_FrontEndVinesView = null;

        [SerializeField]
        UiDrawable[] m_BlackOverlays = [];

        /// <summary>The template of the lobby's exit: a camera over the menus, its cutscene and the canopy it dives through.</summary>
        public const string LOBBY_EXIT_TEMPLATE = "LobbyExit";

        Tazun.View.CameraDirector? m_LobbyExitDirector;

        /// <summary>The 3D board, set by the board views when they make one.</summary>
        public IPhysicalBoardView? PhysicalBoardView { get; set; }

        public GameObject? BackgroundUICamera => m_BackgroundUICamera;

        public GameObject? OverlayCamera => m_OverlayCamera;

        public SceneCamera? TopCamera => m_TopCamera;

        public SceneCamera? UICamera => m_UICamera;

        /// <summary>
        /// The camera the lobby's exit is seen through, above the menus: made with its own cutscene set the
        /// first time it is asked for (the game's scene is not loaded while the lobby closes); null, logged,
        /// when it cannot be made.
        /// </summary>
        public SceneCamera? UIOverlayCamera => m_UIOverlayCamera is { IsAlive: true } camera ? camera : (m_UIOverlayCamera = _BuildLobbyExit());

        /// <summary>The lobby exit's own camera director, once <see cref="UIOverlayCamera"/> has made it.</summary>
        public Tazun.View.CameraDirector? LobbyExitDirector => m_LobbyExitDirector is { IsAlive: true } director ? director : null;

        public GameObject? FrontEndLight => m_FrontEndLight;

        public IReadOnlyList<UiDrawable> BlackOverlays => m_BlackOverlays;

        public FrontEndVinesView? FrontEndVinesView => m_FrontEndVinesView;

        public bool OverlayCameraActive => m_OverlayCamera is { activeInHierarchy: true } || m_UIOverlayCamera is { IsAlive: true, gameObject.activeInHierarchy: true };

        public void EnableFrontEnd(bool enable)
        {
            m_FrontEndLight?.SetActive(enable);
            m_BackgroundUICamera?.SetActive(enable);
            m_OverlayCamera?.SetActive(enable);
            m_TopCamera?.gameObject.SetActive(enable);
            PhysicalBoardView?.EnablePhysicalBoard(enable);
        }

        /// <summary>Shows or hides the 3D board by its scale, leaving it active.</summary>
        public void ShowBoard(bool show)
        {
            if (PhysicalBoardView?.transform is { } board)
            {
                float s = show ? 1f : 0f;
                board.localScale = new System.Numerics.Vector3(s, s, s);
            }
        }

        SceneCamera? _BuildLobbyExit()
        {
            Transform? rig = ResourceManager.Instantiate<Transform>(LOBBY_EXIT_TEMPLATE, string.Empty, string.Empty, "frontend", transform);
            m_LobbyExitDirector = rig?.GetComponentInChildren<Tazun.View.CameraDirector>(true);
            if (m_LobbyExitDirector is null)
            {
                M.LogError("FrontEndController", "The lobby exit '" + LOBBY_EXIT_TEMPLATE + "' could not be built");
                return null;
            }

            m_LobbyExitDirector.Init();
            return m_LobbyExitDirector.GetGameCamera();
        }

        protected override void Awake()
        {
            Themed.ApplyAll(gameObject);
            foreach (UiDrawable overlay in m_BlackOverlays)
            {
                if (overlay is not null)
                {
                    overlay.color = overlay.color.WithAlpha(255);
                }
            }
        }
    }
}

namespace Tazun.UI.MenuSystem
{
    /// <summary>One row of a friends list: avatar, name, online state and a button that invites the friend (once).</summary>
    public sealed class FriendEntry : Component
    {
        public static readonly Rgba OnlineColour = new(166, 227, 68);
        public static readonly Rgba OfflineColour = new(236, 61, 68);

        /// <summary>How much of a friend's name shows.</summary>
        public const int NAME_LENGTH = 20;

        [SerializeField]
        Image? m_Avatar = null;

        [SerializeField]
        TextLabel? m_NameLbl = null;

        [SerializeField]
        TextLabel? m_StatusLbl = null;

        [SerializeField]
        UiDrawable? m_StatusIcon = null;

        [SerializeField]
        TazunButton? m_InviteBtn = null;

        PlatformFriend? m_Friend;
        string m_RoomCode = string.Empty;
        readonly System.Action m_Invite;

        public FriendEntry()
        {
            m_Invite = _InviteFriend;
        }

        public PlatformFriend? Friend => m_Friend;

        public TazunButton? InviteButton => m_InviteBtn;

        public void Setup(PlatformFriend friend, string roomCode)
        {
            ArgumentNullException.ThrowIfNull(friend);
            m_Friend = friend;
            m_RoomCode = roomCode ?? string.Empty;
            if (m_Avatar is not null && friend.Avatar is { } avatar && ResourceManager.RenderAssets is { } assets)
            {
                m_Avatar.sprite = assets.RegisterSprite("ui/friend/" + friend.Id, avatar);
            }

            if (m_NameLbl is not null)
            {
                // A name from the platform: drawn as text, never as markup.
                m_NameLbl.text = RichText.Escape(friend.DisplayName, NAME_LENGTH);
            }

            if (m_StatusLbl is not null)
            {
                m_StatusLbl.text = friend.IsOnline ? "Online" : "Offline";
            }

            if (m_StatusIcon is not null)
            {
                m_StatusIcon.color = friend.IsOnline ? OnlineColour : OfflineColour;
            }

            if (m_InviteBtn is not null)
            {
                m_InviteBtn.OnClick.RemoveListener(m_Invite);
                m_InviteBtn.OnClick.AddListener(m_Invite);
                m_InviteBtn.Interactable = true;
            }
        }

        void _InviteFriend()
        {
            MenuSounds.Play(AudioFiles.SFX_BUTTON_PRESS);
            if (m_Friend is null)
            {
                return;
            }

            var task = new InviteFriendTask(m_Friend.Id, m_RoomCode);
            task.EndResults += (_, _) => _FriendInvited();
            MenuTasks.Run(task);
        }

        void _FriendInvited()
        {
            if (m_InviteBtn is not null && m_InviteBtn.IsAlive)
            {
                m_InviteBtn.Interactable = false;
            }
        }
    }
}
