/*
 * Tests the object pool together with the effects and damage popups that draw on it. A test makes
 * a template, fetches instances with GetPooledObject, and checks that released ones are switched
 * off, stay listed under their template and are handed out again. The effects and popups are
 * started on pooled instances and have to release themselves when they finish. Time passes only as
 * the test steps the host, at 60 frames a second, so the step counts are chosen to fall just
 * before or just after an expected moment.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class ObjectPoolTests : CommonFixture
{
    /// <summary>
    /// At 60 frames a second this is 6.6 frames. Ending between two frames keeps float rounding
    /// from moving the end: the seventh step is the first one past it.
    /// </summary>
    const float Interval = 0.11f;

    /// <summary>
    /// Runs before each test, as xUnit builds a new instance of the class for each. The holder
    /// stands away from the origin so that local and world positions under it differ.
    /// </summary>
    public ObjectPoolTests()
    {
        LoadScene("A", _ => new GameObject("Holder").transform.position = new Vector3(10, 20, 0));
    }

    Transform Holder => Host.Require("Holder").transform;

    /// <summary>
    /// Templates made with the default name share it, which the test on telling templates apart
    /// relies on.
    /// </summary>
    GameObject Template(string name = "Spark") => Runtime.CreateTemplate(name);

    /// <summary>
    /// The pool files instances under the template's instance ID, and the list holds those in use
    /// as well as the free ones.
    /// </summary>
    List<GameObject> ListOf(GameObject template) => ObjectPool.Instance.pooledObjects[template.GetInstanceID()];

    [Fact]
    public void An_instance_under_a_switched_off_parent_counts_as_free_and_is_handed_out_where_it_is()
    {
        var template = Template();
        var a = ObjectPool.GetPooledObject(template, new Vector3(1, 2, 0));
        var box = new GameObject("Box");
        a.transform.parent = box.transform;
        box.SetActive(false);
        // The instance's own flag is still on; only the parent hides it. Being free therefore goes
        // by activeInHierarchy, not by activeSelf.
        Assert.True(a.activeSelf && !a.activeInHierarchy);

        var again = ObjectPool.GetPooledObject(template, new Vector3(5, 6, 0));

        Assert.Same(a, again);
        // The fetch leaves the instance in the switched-off box, so it stays hidden until its
        // parent is switched on or changed.
        Assert.Same(box.transform, again.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), again.transform.position);
        Assert.Single(ListOf(template));
    }

    [Fact]
    public void A_released_instance_is_fetched_again_first_in_creation_order_at_the_new_place_under_the_parent_it_kept()
    {
        var template = Template();
        var a = ObjectPool.GetPooledObject(template, new Vector3(1, 2, 0));
        var b = ObjectPool.GetPooledObject(template, new Vector3(3, 4, 0), 90f);

        Assert.NotSame(a, b);
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.Same(ObjectPool.Instance.transform, a.transform.parent);
        Assert.Equal(new Vector3(3, 4, 0), b.transform.position);
        Assert.Equal(90f, b.transform.rotation);

        // Moved away from the pool's own transform first, to show that neither the release nor the
        // next fetch puts it back there.
        a.transform.parent = Holder;
        ObjectPool.ReleasePooledObject(a, false);
        ObjectPool.ReleasePooledObject(b, true);
        Assert.False(a.activeSelf);
        var again = ObjectPool.GetPooledObject(template, new Vector3(5, 6, 0));

        Assert.Same(a, again);
        Assert.True(again.activeSelf);
        Assert.Same(Holder, again.transform.parent);
        // The position given to a fetch is a world position: it reads (5, 6) although the parent
        // stands at (10, 20).
        Assert.Equal(new Vector3(5, 6, 0), again.transform.position);
        Assert.Same(b, ObjectPool.GetPooledObject(template));
        // Four fetches, but only two instances: the last two were served from the released ones.
        Assert.Equal(2, ListOf(template).Count);
    }

    [Fact]
    public void Templates_are_told_apart_by_instance_and_instances_destroyed_elsewhere_are_dropped_at_the_next_fetch()
    {
        var one = Template();
        var other = Template();
        var fromOne = ObjectPool.GetPooledObject(one);
        ObjectPool.ReleasePooledObject(fromOne, true);

        // Both templates have the same name and a free instance of the first is waiting, yet the
        // second gets one of its own, because the key is the instance ID.
        var fromOther = ObjectPool.GetPooledObject(other);
        Assert.NotSame(fromOne, fromOther);
        Assert.Equal(2, ObjectPool.Instance.pooledObjects.Count);

        EngineObject.Destroy(fromOne);
        // Steps a frame so that the destruction has gone through by the next fetch, which then
        // drops the dead entry and builds a new instance.
        Host.Step();
        var fresh = ObjectPool.GetPooledObject(one);
        Assert.NotSame(fromOne, fresh);
        Assert.Equal(new[] { fresh }, ListOf(one));
    }

    /// <summary>Fetches total instances and releases all but those in use.</summary>
    List<GameObject> Fill(GameObject template, int total, ICollection<int> inUse)
    {
        // All are fetched before any is released, since a released one would be handed straight
        // out again and fewer would exist. Free instances from earlier are used first, so total is
        // the number held at once.
        var made = Enumerable.Range(0, total).Select(_ => ObjectPool.GetPooledObject(template)).ToList();
        for (int i = 0; i < total; i++)
            if (!inUse.Contains(i)) ObjectPool.ReleasePooledObject(made[i], true);
        return made;
    }

    /// <summary>
    /// With a keep count of 20, 25 instances lose five, passing over 1, 3 and 5, so 0, 2, 4, 6 and
    /// 7 go. In the second case two are surplus but only number 7 is free, so 21 remain. Exactly 20
    /// leaves nothing to do.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 1, 3, 5 }, new[] { 0, 2, 4, 6, 7 })]
    [InlineData(22, new[] { 0, 1, 2, 3, 4, 5, 6, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 }, new[] { 7 })]
    [InlineData(20, new int[0], new int[0])]
    public void A_trim_destroys_free_instances_in_creation_order_down_to_the_keep_count_and_never_one_in_use(int total, int[] inUse, int[] destroyed)
    {
        var template = Template();
        var made = Fill(template, total, inUse);

        ObjectPool.Instance.RemoveOnject(ObjectPool.Instance.PrepareCount);
        Host.Step();

        // An engine object converts to false once destroyed, so each index must be either in the
        // destroyed list or alive, and not both.
        for (int i = 0; i < total; i++)
            Assert.True(destroyed.Contains(i) != (bool)made[i], $"instance {i}");
        Assert.Equal(made.Where(o => o).ToList(), ListOf(template));
        Assert.Equal(20, ObjectPool.Instance.PrepareCount);
        Assert.Equal(30, ObjectPool.Instance.MaxCount);
    }

    [Fact]
    public void The_trim_routine_runs_at_once_and_again_after_each_interval()
    {
        var template = Template();
        // Set before the routine starts; one second makes the wait 60 frames.
        ObjectPool.Instance.interval = 1f;
        Fill(template, 25, Array.Empty<int>());

        ObjectPool.PoolCheck();
        // No frame has been stepped yet, so the first trim must happen inside the PoolCheck call.
        Assert.Equal(20, ListOf(template).Count);

        Fill(template, 22, Array.Empty<int>());
        Assert.Equal(22, ListOf(template).Count);
        // 58 frames stop just short of the second and 62 in all go past it, so the second trim has
        // to fall between the two checks.
        Host.Step(58);
        Assert.Equal(22, ListOf(template).Count);
        Host.Step(4);
        Assert.Equal(20, ListOf(template).Count);
    }

    // Effects ------------------------------------------------------------------------

    [Fact]
    public void An_afterimage_fades_out_over_its_interval_and_releases_itself_keeping_its_parent()
    {
        var template = Template("After");
        var sprite = template.AddComponent<SpriteRenderer>();
        // The template is faint and its renderer is off, so StartUp has to switch the copy on and
        // raise alpha to 1 while keeping the red, green and blue set here.
        sprite.color = new Color(0.5f, 0.6f, 0.7f, 0.2f);
        sprite.enabled = false;
        template.AddComponent<AfterImageCinder2D>().sprite = sprite;

        var go = ObjectPool.GetPooledObject(template);
        var after = go.GetComponent<AfterImageCinder2D>()!;
        // An odd scale left as if by an earlier use; StartUp must reset it to one.
        go.transform.localScale = new Vector3(3, 3, 1);
        after.StartUp(new Vector3(4, 5, 0), Interval, Holder);

        var shown = after.AfterImage!;
        Assert.Same(Holder, go.transform.parent);
        Assert.Equal(new Vector3(4, 5, 0), go.transform.localPosition);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.True(shown.enabled);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), shown.color);

        // Alpha is recorded after each of seven frames. It must fall with each step and reach
        // exactly 0 on the seventh, with the object still active; the release comes one frame
        // later.
        var alphas = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Host.Step();
            alphas.Add(shown.color.a);
        }
        Assert.True(go.activeSelf);
        Assert.Equal(0f, alphas[^1]);
        Assert.All(alphas.Zip(alphas.Skip(1)), p => Assert.True(p.Second < p.First));

        Host.Step();
        Assert.False(go.activeSelf);
        Assert.Same(Holder, go.transform.parent);
        // Getting the same object back shows that it really returned to the pool and was not
        // merely hidden.
        Assert.Same(go, ObjectPool.GetPooledObject(template));
    }

    [Fact]
    public void A_sprite_animation_effect_restarts_its_animators_and_releases_itself_when_the_first_clip_ends()
    {
        var template = Template("Pop");
        template.AddComponent<Sprite2D>();
        var animator = template.AddComponent<SpriteAnimator2D>();
        // Three frames at 30 a second: 0.1 s, six frames.
        animator.library.Add(new SpriteAnimationClip2D { name = "pop", frames = { "a", "b", "c" }, fps = 30, wrapMode = SpriteClipWrap.Once });
        template.AddComponent<AnimationCompleted2D>().anima = new[] { animator };
        int ends = 0;

        var go = ObjectPool.GetPooledObject(template);
        var effect = go.GetComponent<AnimationCompleted2D>()!;
        effect.StartUp(Holder, new Vector3(7, 8, 0), () => ends++);

        Assert.Same(Holder, go.transform.parent);
        Assert.Equal(new Vector3(7, 8, 0), go.transform.localPosition);
        Assert.Equal("a", go.GetComponent<Sprite2D>()!.spriteName);
        // Five frames stay inside the six-frame clip and two more go past its end, when the action
        // runs once and the object is released.
        Host.Step(5);
        Assert.True(go.activeSelf);
        Assert.Equal(0, ends);
        Host.Step(2);
        Assert.False(go.activeSelf);
        Assert.Equal(1, ends);

        // Without an action the previous one runs again.
        Assert.Same(go, ObjectPool.GetPooledObject(template));
        effect.StartUp(Holder, Vector3.Zero, null);
        // The first run ended further on in the clip, so seeing "a" again proves that the animator
        // was rewound.
        Assert.Equal("a", go.GetComponent<Sprite2D>()!.spriteName);
        Host.Step(7);
        Assert.False(go.activeSelf);
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// At 60 frames a second the first event falls on frame 3 and the second, at the clip's end, on
    /// frame 12. The events name their handlers as text, and nameof keeps that text in step with
    /// the methods.
    /// </summary>
    static AnimState BurstState(string name) => new()
    {
        name = name,
        clip = new AnimClip
        {
            name = name,
            length = 0.2f,
            events =
            {
                new AnimEvent { time = 0.05f, function = nameof(AnimatorCompleted2DToPool.SubEventStart) },
                new AnimEvent { time = 0.2f, function = nameof(AnimatorCompleted2DToPool.AnimationCompleted) },
            },
        },
    };

    [Fact]
    public void An_animator_effect_runs_its_mid_and_end_actions_from_clip_events_and_releases_itself()
    {
        var template = Template("Burst");
        var animator = template.AddComponent<StateAnimator>();
        animator.states.Add(BurstState(AnimatorCompleted2DToPool.DefaultState));
        animator.states.Add(BurstState("Other"));
        template.AddComponent<AnimatorCompleted2DToPool>().anima = animator;
        int subs = 0, ends = 0;

        var go = ObjectPool.GetPooledObject(template);
        var effect = go.GetComponent<AnimatorCompleted2DToPool>()!;
        go.transform.localScale = new Vector3(2, 2, 1);
        effect.StartUp(Holder, new Vector3(1, 1, 0), () => ends++, () => subs++);

        Assert.Equal(AnimatorCompleted2DToPool.DefaultState, go.GetComponent<StateAnimator>()!.currentState);
        Assert.Same(Holder, go.transform.parent);
        Assert.Equal(new Vector3(1, 1, 0), go.transform.localPosition);
        // Unlike the afterimage, this effect leaves the scale it finds.
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        // Four frames pass the event at frame 3 but not the one at frame 12; ten more pass that
        // too.
        Host.Step(4);
        Assert.Equal((1, 0), (subs, ends));
        Host.Step(10);
        Assert.Equal((1, 1), (subs, ends));
        Assert.False(go.activeSelf);

        // No actions clears both.
        Assert.Same(go, ObjectPool.GetPooledObject(template));
        // Null replaces both actions, so the counts stay at one each. AnimationCompleted2D differs
        // here: given null, it keeps the action from before.
        effect.StartUp("Other", Holder, null, null);
        Assert.Equal("Other", go.GetComponent<StateAnimator>()!.currentState);
        Assert.Same(Holder, effect.targetinfo);
        Host.Step(14);
        Assert.Equal((1, 1), (subs, ends));
        Assert.False(go.activeSelf);
    }

    // Popups --------------------------------------------------------------------------

    PopupDamageGen Generator()
    {
        // The template needs a NumberTextScript tied to its label, as the popups are read through
        // that component. The generator stands away from the origin, so a label at local zero is
        // plainly placed relative to it.
        var template = Template("Num");
        var label = template.AddComponent<Label>();
        template.AddComponent<NumberTextScript>().label = label;
        var gen = new GameObject("Gen").AddComponent<PopupDamageGen>();
        gen.transform.position = new Vector3(100, 200, 0);
        gen.textobj = template;
        return gen;
    }

    List<NumberTextScript> Labels(PopupDamageGen gen) =>
        ListOf(gen.textobj!).Select(o => o.GetComponent<NumberTextScript>()!).ToList();

    [Fact]
    public void A_one_label_popup_stands_at_the_generator_origin_scaled_rises_about_128_units_while_fading_and_is_released()
    {
        var gen = Generator();

        gen.Popup(new Vector2(50, 60), "123", false, 2f);
        // Without the per-character flag the position (50, 60) has no effect: the label sits at
        // the generator's origin. The scale of 2 applies to x and y only.
        var label = Labels(gen).Single();
        Assert.Same(gen.transform, label.transform.parent);
        Assert.Equal(Vector3.Zero, label.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), label.LocalScale);
        Assert.Equal("123", label.Text);
        Assert.Equal(1, gen.count);

        Assert.True(Host.StepUntil(() => gen.count == 0, maxSeconds: 2));
        Assert.False(label.IsActive);
        // The range leaves room above 128 for the last frame to overshoot.
        Assert.InRange(label.LocalPosition.Y, 128f, 140f);
        Assert.Equal(0f, label.LocalPosition.X);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void Popups_beyond_twenty_running_are_dropped_until_one_ends()
    {
        var gen = Generator();
        for (int i = 0; i < 20; i++) gen.Popup(Vector2.Zero, "9", false, 1f);

        // The twenty-first request is ignored, not queued: neither the running count nor the
        // number of labels grows.
        gen.Popup(Vector2.Zero, "9", false, 1f);
        Assert.Equal(20, gen.count);
        Assert.Equal(20, Labels(gen).Count);

        Assert.True(Host.StepUntil(() => gen.count == 0, maxSeconds: 2));
        gen.Popup(Vector2.Zero, "9", false, 1f);
        Assert.Equal(1, gen.count);
        // Still twenty labels, so the new popup took one that had been released.
        Assert.Equal(20, Labels(gen).Count);
    }

    [Fact]
    public void A_popup_per_character_lines_labels_up_under_the_first_waits_for_their_animations_then_rises_and_hands_them_back()
    {
        var gen = Generator();

        gen.Popup(new Vector2(30, 40), "ab", true, 1f);
        Host.Step(3);
        var labels = Labels(gen);
        Assert.Equal(new[] { "a", "b" }, labels.Select(l => l.Text));
        Assert.Same(gen.transform, labels[0].transform.parent);
        Assert.Equal(new Vector3(30, 40, 0), labels[0].LocalPosition);
        // The second label hangs under the first, shifted right by its own width, so moving the
        // first carries both.
        Assert.Same(labels[0].transform, labels[1].transform.parent);
        Assert.Equal(new Vector3(labels[1].Width, 0, 0), labels[1].LocalPosition);

        // Half a second passes without any rise, because neither label has reported the end of its
        // animation. The test makes those two reports itself.
        Host.Step(30);
        Assert.Equal(40f, labels[0].LocalPosition.Y);
        labels[0].OnAnimationFinish();
        labels[1].OnAnimationFinish();
        Assert.True(Host.StepUntil(() => gen.count == 0, maxSeconds: 2));

        // Starting from 40, this means a climb of more than 120.
        Assert.True(labels[0].LocalPosition.Y > 160f);
        Assert.All(labels, l => Assert.False(l.IsActive));
        // The second label has to leave the first and return to the generator, otherwise it would
        // still be tied to it at its next use.
        Assert.All(labels, l => Assert.Same(gen.transform, l.transform.parent));
    }
}
