using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

/// <summary>Who answers the back key: an open modal window before the scene's root component, and nobody when neither says.</summary>
public sealed class BackKeyTests : UiEngineTest
{
    sealed class Answers : ScriptBehaviour, IBackHandler
    {
        public int pressed;
        public void OnBack() => pressed++;
    }

    public override void Dispose()
    {
        csSimpleButton.modal = null;
        base.Dispose();
    }

    [Fact]
    public void A_modal_window_answers_before_the_scene_and_a_child_of_the_scene_root_does_not_answer()
    {
        Assert.Null(BackKey.Handler());
        var root = new GameObject("_Scene");
        var nested = new GameObject("Nested");
        nested.transform.SetParent(root.transform, false);
        nested.AddComponent<Answers>();
        Assert.Null(BackKey.Handler());                 // only a root component speaks for its scene

        var scene = root.AddComponent<Answers>();
        Assert.Same(scene, BackKey.Handler());

        var window = new GameObject("_Window").AddComponent<Answers>();
        csSimpleButton.modal = window.transform;
        Assert.Same(window, BackKey.Handler());

        EngineObject.Destroy(window.gameObject);
        Frames(1);
        Assert.Same(scene, BackKey.Handler());          // a closed window gives the key back to the scene
    }
}
