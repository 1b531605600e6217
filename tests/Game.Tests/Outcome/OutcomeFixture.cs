using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>A play-level stand-in: a loaded scene with its camera, a bottle container with the complete
/// detector, the level controller with its panels and the clock, all from the real builders.</summary>
internal sealed class OutcomeFixture
{
    public OutcomeFixture(int bottles = 3, DateTime? localTime = null, int seed = 1)
    {
        T = new TestEngine(seed: seed, catalog: Catalog());
        E.Services.LocalTime = () => localTime ?? new DateTime(2024, 5, 1, 10, 20, 30);
        T.Load("Level7");
        E.Build(() =>
        {
            Bottles = E.CreateObject("LevelBottles");
            for (var i = 0; i < bottles; i++) E.CreateObject("Bottle Group " + i, Bottles);
            Bottles.AddComponent<LevelComplete>();
            Game = OutcomePanels.Build(E, E.MainCamera!);
            var canvas = OutcomePanels.Canvas(E, "HUD Canvas", 0);
            Clock = ClockBuilder.Build(E, canvas, new Vector3(-1.5f, 3, 6));
        });
        GameManager.CompleteScore = bottles;
        GameManager.totalBalls = 4;
        GameManager.extraBalls = 6;
    }

    /// <summary>The game's scene names, each an empty scene with a camera, so the flow can be followed.</summary>
    public static SceneCatalog Catalog()
    {
        var c = new SceneCatalog();
        void Empty(string name) => c.Add(name, e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
        });
        Empty("MainMenu");
        Empty("Levels");
        Empty("Loading");
        foreach (var scene in LevelNumbers.PlayScenes()) Empty(scene);
        return c;
    }

    public TestEngine T { get; }
    public Engine E => T.Engine;
    public SceneObject Bottles { get; private set; } = null!;
    public GUICOntroller Game { get; private set; } = null!;
    public Clock Clock { get; private set; } = null!;
    public SceneObject CompletePanel => Game.CompletePanel!;
    public SceneObject GameOverPanel => Game.GameOverPanel!;
    public PanelControl Results => CompletePanel.Transform.Find("Results")!.Object.GetComponent<PanelControl>()!;
    public PanelControl LossResults => GameOverPanel.Transform.Find("Results")!.Object.GetComponent<PanelControl>()!;

    /// <summary>Takes every group out of the container, as breaking bottles do.</summary>
    public void EmptyContainer()
    {
        foreach (var c in Bottles.Transform.Children.ToArray()) E.Destroy(c.Object);
    }

    public SceneObject Button(SceneObject panel, string name) => panel.Transform.Find(name)!.Object;

    /// <summary>Presses and releases the pointer at an object's place on screen.</summary>
    public void Tap(SceneObject o)
    {
        var p = T.ScreenOf(o);
        T.Press(p.X, p.Y);
        T.Release(p.X, p.Y);
    }

    /// <summary>Clicks a screen button at the centre of its rectangle.</summary>
    public void Click(UIButton b)
    {
        var c = b.Object.GetComponent<UIRect>()!.ScreenRect.Center;
        T.Press(c.X, c.Y);
        T.Release(c.X, c.Y);
    }
}
