/*
 * Exercises two kinds of singleton: the plain Singleton, which is an ordinary object, and
 * UGlobalSingleton, whose instances are components on one shared node. The nested types give each
 * case its own static instance. The tests on global singletons call Engine.Reset first, because
 * nodes and scenes live in static engine state that earlier tests may have filled.
 */
using System.Collections;
using Common.Template;
using Common.Utils;
using KilnEngine;

namespace Host.Tests.Script;

public class SingletonTests
{
    public sealed class Counter : Singleton<Counter>
    {
        /// <summary>
        /// Static, so the count spans the whole test run; the expected 1 holds because Counter is
        /// built in a single test.
        /// </summary>
        public static int Constructed;
        protected override void Init() => Constructed++;
    }

    public sealed class Guarded : Singleton<Guarded> { }

    public sealed class FirstGlobal : UGlobalSingleton<FirstGlobal>
    {
        public int Inits;
        protected override void Init() => Inits++;
    }

    public sealed class SecondGlobal : UGlobalSingleton<SecondGlobal> { }

    [Fact]
    public void A_plain_singleton_is_built_once_and_refuses_a_second_instance()
    {
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, Counter.Constructed);

        // The instance has to exist first, since the constructor's exception reports an instance
        // that is already set.
        _ = Guarded.Instance;
        var e = Assert.Throws<SingletonException>(() => new Guarded());
        Assert.Equal("This" + typeof(Guarded).FullName + "Singleton Instance is not null !!!!!", e.Message);
        Assert.NotNull(Guarded.Instance);
    }

    [Fact]
    public void Global_singletons_share_one_object_that_survives_scene_changes()
    {
        Engine.Reset();
        var first = FirstGlobal.Instance;
        var second = SecondGlobal.Instance;
        Assert.Same(first, FirstGlobal.Instance);
        Assert.Equal(1, first.Inits);
        Assert.Same(first.Node, second.Node);
        Assert.Equal(UGlobalSingleton<FirstGlobal>.GLOBAL_OBJECT_NAME, first.Node.Name);
        Assert.Single(Engine.Scenes.AllNodes(), n => n.Name == "UGlobalGameObject");
        Assert.Same(first.Node.Transform, FirstGlobal.GlobalTransform);

        Engine.Scenes.LoadScene("next", _ => { });
        // The object converts to bool as a liveness check: true while it lives, false once
        // destroyed, although the C# reference is still not null.
        Assert.True(first);
        Assert.Same(first, FirstGlobal.Instance);
    }

    [Fact]
    public void A_global_singleton_is_made_again_after_it_was_destroyed_or_the_app_quit()
    {
        Engine.Reset();
        var first = FirstGlobal.Instance;
        KilnObject.DestroyImmediate(first);
        var second = FirstGlobal.Instance;
        Assert.NotSame(first, second);
        Assert.True(second);

        Application.Quit();
        Engine.Reset();
        Assert.True(FirstGlobal.Instance);
    }

    [Fact]
    public void A_task_on_the_global_runner_outlives_the_object_that_started_it()
    {
        Engine.Reset();
        var starter = new Node("starter");
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        CoroutineController.Instance.StartTask(Count());
        KilnObject.Destroy(starter);
        Engine.Loop.Run(3);
        Assert.False(starter);
        // Starting the task runs it to its first yield, and each of the three frames resumes it
        // once: 1 + 3 = 4.
        Assert.Equal(4, steps);
    }
}
