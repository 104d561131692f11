/*
 * Checks the steps that write to scene objects: alpha fades, set-value steps, the pulsating scale
 * and the elastic translation. Each test makes its objects through the helpers, which note them
 * for clean-up, and then advances the controller and the TweenEngine in turn. Tests read the
 * objects back rather than the steps, so what counts is the value left on screen objects,
 * including after a skip, a reset or the destruction of the target.
 */
using System.Numerics;
using Tazun.Feedback;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Tazun.Tests.Feedback;

/// <summary>Scene objects live in the process's current world, so these run apart from other tests.</summary>
[CollectionDefinition(nameof(FeedbackValueStepTests), DisableParallelization = true)]
[Collection(nameof(FeedbackValueStepTests))]
public sealed class FeedbackValueStepTests : IDisposable
{
    readonly FeedbackFixture m_F = new();
    readonly TweenEngine m_Tweens = new() { DefaultEase = EEase.Linear };
    readonly List<GameObject> m_Made = [];

    // The objects live in a world of this test's own, not in whatever world the thread had.
    readonly World m_World = new();
    readonly IDisposable m_WorldScope;

    public FeedbackValueStepTests()
    {
        m_WorldScope = m_World.MakeCurrent();
    }

    /// <summary>
    /// The objects are destroyed while their world is still current, so the scope that leaves that
    /// world has to be disposed after the loop.
    /// </summary>
    public void Dispose()
    {
        foreach (GameObject go in m_Made)
        {
            EngineObject.DestroyImmediate(go);
        }

        m_WorldScope.Dispose();
        m_F.Dispose();
    }

    /// <summary>
    /// With rect set, the object gets a RectTransform, which the translation tests rely on when
    /// they cast its transform.
    /// </summary>
    GameObject _Make(string name, bool rect = false)
    {
        GameObject go = new(name, null, rect);
        m_Made.Add(go);
        return go;
    }

    T _MakeWith<T>(string name)
        where T : Component, new()
    {
        GameObject go = _Make(name, true);
        return go.AddComponent<T>();
    }

    sealed class Group(GameObject owner) : IAlphaGroup
    {
        public GameObject gameObject => owner;

        public float alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Records each write as text in the order it arrives, so a test can check which members a step
    /// touches and in what sequence. Its properties have no getters, so a step cannot read a value
    /// back.
    /// </summary>
    sealed class Button : IFeedbackButton
    {
        public List<string> Calls { get; } = [];

        public bool Interactable
        {
            set => Calls.Add("interactable " + value);
        }

        public float EnabledAlpha
        {
            set => Calls.Add("enabled " + value);
        }

        public float DisabledAlpha
        {
            set => Calls.Add("disabled " + value);
        }

        public void UpdateButtonAlpha(float alpha) => Calls.Add("update " + alpha);
    }

    /// <summary>
    /// Runs the controller first and the tweens second in each frame, until nothing is left to do.
    /// The frame limit, 200 or 50 seconds at the default frame time, keeps an endless step from
    /// hanging the test.
    /// </summary>
    void _PlayOut(FeedbackController c, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames && c.IsBusy(); i++)
        {
            m_F.Tick(c);
            m_Tweens.Update(m_F.Dt);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Alpha_fades_end_on_their_alpha_and_keep_the_colour_as_it_is_at_each_update(bool skip)
    {
        SpriteImage image = _MakeWith<SpriteImage>("image");
        TextLabel label = _MakeWith<TextLabel>("label");
        Group group = new(_Make("group"));
        image.color = new Rgba(200, 10, 10, 255);
        label.color = new Rgba(1, 2, 3, 0);

        FeedbackController c = m_F.NewController();
        c.SkipMode = skip;
        FeedbackList fades = new();
        fades.Add(FeedbackLerpAlpha.FeedbackLerpImageAlpha(image, 1f, 0f, 1f, m_Tweens));
        fades.Add(FeedbackLerpAlpha.FeedbackLerpTextAlpha(label, 0f, 1f, 1f, m_Tweens));
        fades.Add(FeedbackLerpAlpha.FeedbackLerpCanvasGroupAlpha(group, 0.2f, 0.8f, 1f, m_Tweens));
        c.Append(fades);

        m_F.Tick(c);
        m_Tweens.Update(0.5f);
        // When played, the fade is halfway here. Were the colour stored at the start and written
        // back with a new alpha, green would return to 10; the expected 99 shows that each write
        // starts from the current colour.
        image.color = image.color with { G = 99 };
        _PlayOut(c);

        Assert.Equal(new Rgba(200, 99, 10, 0), image.color);
        Assert.Equal(255, label.color.A);
        Assert.Equal((1, 2, 3), (label.color.R, label.color.G, label.color.B));
        // Compared to five decimals because 0.8 is reached by float arithmetic.
        Assert.Equal(0.8f, group.alpha, 5);
        Assert.Equal(0, m_Tweens.Count);
    }

    [Fact]
    public void A_fade_whose_image_is_destroyed_mid_way_finishes_and_writes_nothing_more()
    {
        SpriteImage image = _MakeWith<SpriteImage>("doomed");
        FeedbackController c = m_F.NewController();
        c.Append(FeedbackLerpAlpha.FeedbackLerpImageAlpha(image, 1f, 0f, 10f, m_Tweens));
        m_F.Tick(c);
        m_Tweens.Update(1f);
        EngineObject.DestroyImmediate(image.gameObject);
        // Nine of the ten seconds remain and the engine is not updated again, so it is the step
        // that must notice the missing image; two ticks have to be enough to notice and to leave
        // the queue.
        m_F.Tick(c);
        m_F.Tick(c);
        Assert.False(c.HasPending());
    }

    [Fact]
    public void The_frame_fade_of_an_image_activates_at_start_and_its_end_sets_the_final_alpha_and_deactivates()
    {
        SpriteImage image = _MakeWith<SpriteImage>("fade");
        image.gameObject.SetActive(false);
        FeedbackController c = m_F.NewController();
        FeedbackFadeTazunImage fade = new(image, 0f, 1f, 1f, activateOnStart: true, deactivateOnEnd: true);
        c.Append(fade);
        m_F.Tick(c);
        Assert.True(image.gameObject.activeSelf);
        // Start and first update fall in one tick, so a quarter of the fade is done already: 0.25
        // times 255 is 63.75, rounded to 64. The tween engine is not advanced here, so the fade
        // runs on the controller's frame time.
        Assert.Equal(_ColourByte(0.25f), image.color.A);
        m_F.Tick(c);
        Assert.Equal(_ColourByte(0.5f), image.color.A);
        _PlayOut(c);
        Assert.Equal(255, image.color.A);
        Assert.False(image.gameObject.activeSelf);

        // A fade of no length is finished without an update, so its end is the one place that can
        // write the alpha, 128 here.
        FeedbackFadeTazunImage instant = new(image, 1f, 0.5f, 0f, false, false);
        instant.OnStart(c);
        Assert.True(instant.IsFinished());
        instant.OnEnd();
        Assert.Equal(_ColourByte(0.5f), image.color.A);
    }

    [Fact]
    public void Set_value_steps_act_at_their_end_and_the_image_and_group_ones_activate_when_built()
    {
        SpriteImage image = _MakeWith<SpriteImage>("img");
        SpriteImage defaultImage = _MakeWith<SpriteImage>("defaultImg");
        TextLabel label = _MakeWith<TextLabel>("lbl");
        GameObject scaled = _Make("scaled");
        GameObject toggled = _Make("toggled");
        Group group = new(_Make("grp"));
        image.gameObject.SetActive(false);
        defaultImage.gameObject.SetActive(false);
        group.gameObject.SetActive(false);
        Button button = new();

        // The constructors run in this initialiser, which is why the three hidden objects are
        // active right after it while their values are still the old ones.
        IFeedback[] steps =
        [
            new FeedbackSetAlphaValueImage(image, 0.5f),
            new FeedbackSetAlphaValueDefaultImage(defaultImage, 0f),
            new FeedbackSetAlphaValueCanvasGroup(group, 0.25f),
            new FeedbackSetAlphaValueText(label, 0f),
            new FeedbackSetScale(scaled, new Vector3(2f, 3f, 4f)),
            new FeedbackObjectSetActive(toggled, false),
            new FeedbackSetButtonInteractable(button, false),
            new FeedbackSetButtonEnabledAlpha(button, 0.9f),
            new FeedbackSetButtonDisabledAlpha(button, 0.3f),
        ];
        Assert.True(image.gameObject.activeSelf && defaultImage.gameObject.activeSelf && group.gameObject.activeSelf);
        Assert.Equal(255, image.color.A);
        // The steps report finished before they start, so they hold up no queue; their effect
        // comes from OnEnd.
        Assert.All(steps, s => Assert.True(s.IsFinished()));

        FeedbackController c = m_F.NewController();
        c.SkipMode = true;
        foreach (IFeedback s in steps)
        {
            c.Append(s);
        }

        _PlayOut(c);
        Assert.Equal(_ColourByte(0.5f), image.color.A);
        Assert.Equal(0, defaultImage.color.A);
        Assert.Equal(0.25f, group.alpha);
        Assert.Equal(0, label.color.A);
        Assert.Equal(new Vector3(2f, 3f, 4f), scaled.transform.localScale);
        Assert.False(toggled.activeSelf);
        // The calls follow the order in which the steps were queued. Setting the enabled alpha is
        // followed by an update call with -1, while setting the disabled alpha is not.
        Assert.Equal(["interactable False", "enabled 0.9", "update -1", "disabled 0.3"], button.Calls);
    }

    [Fact]
    public void Set_steps_on_destroyed_objects_do_nothing()
    {
        GameObject gone = _Make("gone");
        SpriteImage image = _MakeWith<SpriteImage>("goneImage");
        FeedbackSetScale scale = new(gone, Vector3.One * 5f);
        FeedbackSetAlphaValueImage alpha = new(image, 0f);
        EngineObject.DestroyImmediate(gone);
        EngineObject.DestroyImmediate(image.gameObject);
        // The objects were alive when these two steps were built and are gone when they end. The
        // test's real check is that the ends do not throw; the next step is even built on a dead
        // object.
        scale.OnEnd();
        alpha.OnEnd();
        new FeedbackObjectSetActive(gone, true).OnEnd();
        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void The_pulsating_scale_is_halfway_at_half_an_interval_and_turns_at_the_interval()
    {
        GameObject go = _Make("pulse");
        go.SetActive(false);
        FeedbackMPulsatingScale pulse = new(go.transform, Vector3.One, new Vector3(2f, 3f, 1f), 1f, 0.1f);
        Assert.True(go.activeSelf);

        FeedbackController c = m_F.NewController();
        pulse.OnStart(c);
        Assert.Equal(Vector3.One, go.transform.localScale);
        // Halfway through the interval of 1 each axis is halfway between its limits: 1 to 2 gives
        // 1.5, 1 to 3 gives 2, and 1 to 1 stays 1. After 1.0 the scale runs back, so 1.5 gives the
        // same values again.
        pulse.OnUpdate(0.5f);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), go.transform.localScale);
        pulse.OnUpdate(0.5f);
        Assert.Equal(new Vector3(2f, 3f, 1f), go.transform.localScale);
        pulse.OnUpdate(0.5f);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), go.transform.localScale);
        Assert.False(pulse.IsFinished());

        // The pulse does not finish by itself, and ending it leaves the scale where it happens to
        // be; a caller that wants another size has to set it.
        pulse.OnEnd();
        Assert.Equal(new Vector3(1.5f, 2f, 1f), go.transform.localScale);

        // An interval of 0 invites a division by zero, and an infinite or NaN scale would spoil
        // the transform.
        FeedbackMPulsatingScale zero = new(go.transform, Vector3.One, Vector3.Zero, 0f, 0f);
        zero.OnUpdate(0.1f);
        Assert.True(float.IsFinite(go.transform.localScale.X));
    }

    [Fact]
    public void The_elastic_translation_swings_about_its_rest_position_and_its_end_puts_it_back()
    {
        RectTransform rect = (RectTransform)_Make("marker", rect: true).transform;
        rect.localPosition = new Vector3(100f, 50f, 0f);
        FeedbackController c = m_F.NewController();
        c.AppendAsync(new FeedbackTranslationElastic(rect, 40f, new Vector3(0f, 2f, 0f), 0.7f, m_Tweens));

        m_F.Dt = 0.35f;
        c.UpdateAll();
        m_Tweens.Update(0.35f);
        // Half of the 0.7 has passed and the marker is 40 above its rest height, 50 + 40 = 90. The
        // axis has length 2 but the offset is not 80, so the axis gives the direction and not the
        // distance.
        Assert.Equal(new Vector3(100f, 90f, 0f), rect.localPosition);

        float lowest = float.MaxValue;
        // Small frames over 1.5 seconds sample the swing finely enough to catch its low point. The
        // far side lies at 50 - 40 = 10, and the limit of 15 allows for frames that miss the exact
        // turn.
        for (int i = 0; i < 30; i++)
        {
            m_F.Dt = 0.05f;
            c.UpdateAll();
            m_Tweens.Update(0.05f);
            lowest = MathF.Min(lowest, rect.localPosition.Y);
        }

        Assert.True(lowest < 15f, "the swing reaches the far side");
        Assert.True(c.IsBusy());

        c.ResetAsync();
        // The position comes back to the rest value exactly, wherever the swing stood, and no
        // tween remains to move it again.
        Assert.Equal(new Vector3(100f, 50f, 0f), rect.localPosition);
        Assert.Equal(0, m_Tweens.Count);
    }

    [Fact]
    public void The_elastic_translation_with_no_axis_stays_put()
    {
        RectTransform rect = (RectTransform)_Make("still", rect: true).transform;
        rect.localPosition = new Vector3(1f, 2f, 3f);
        FeedbackController c = m_F.NewController();
        // Normalising a zero vector divides by zero and gives NaN, which would then reach the
        // position; the expected result is no movement at all, during play and after the forced
        // reset.
        c.AppendAsync(new FeedbackTranslationElastic(rect, 40f, Vector3.Zero, 0.7f, m_Tweens));
        c.UpdateAll();
        m_Tweens.Update(0.2f);
        Assert.Equal(new Vector3(1f, 2f, 3f), rect.localPosition);
        c.ForceResetAsync();
        Assert.Equal(new Vector3(1f, 2f, 3f), rect.localPosition);
    }

    /// <summary>
    /// Turns an alpha into the byte the colour stores. MathF.Round takes halves to the even number,
    /// so 0.5 gives 127.5 and then 128.
    /// </summary>
    static byte _ColourByte(float alpha) => (byte)MathF.Round(alpha * 255f);
}
