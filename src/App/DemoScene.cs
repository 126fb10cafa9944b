/*
 * Builds a self-contained scene from engine parts, without using the game's own code. Register
 * hands Build to the world's scene table under Index, and loading that index is what shows the
 * scene. Build places the camera, ground, balls, crate and canvas, with Ball and Element as
 * helpers for the repeated parts. After that the motion comes from Bumper, the tweens and the
 * button's click handler.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.App;

/// <summary>A small scene that exercises the platform layer: lit ground, bodies that touch, a tween, a button.</summary>
public static class DemoScene
{
    public const int Index = 100;

    public static void Register(World world) => world.Scenes.Register(Index, "demo", Build);

    private sealed class Bumper : Behaviour
    {
        public int Touches;
        private MeshRenderer? look;
        /// <summary>
        /// The colour to return to when a contact ends, read once before any contact has turned the
        /// ball yellow.
        /// </summary>
        private Color rest;

        protected override void Created()
        {
            look = GetComponent<MeshRenderer>();
            rest = look?.Color ?? Color.White;
        }

        /// <summary>
        /// Each ball carries its own Bumper and reverses only its own velocity, so a meeting of the
        /// two turns both round.
        /// </summary>
        protected override void ContactBegin(Contact contact)
        {
            Touches++;
            if (look != null) look.Color = Color.Yellow;
            // Bounce back off whatever we ran into.
            if (GetComponent<Body>() is { } body) body.Velocity = -body.Velocity;
        }

        protected override void ContactEnd(Contact contact)
        {
            if (look != null) look.Color = rest;
        }

        protected override void EachFrame()
        {
            // Bounce between the walls of the arena.
            var body = GetComponent<Body>();
            if (body == null) return;
            var p = Transform.Position;
            // The direction test stops a ball from being flipped every frame while it is still
            // outside. At X = 4.1 moving at +2 it turns to -2; next frame it may still be past 4,
            // but it is heading inwards and is left alone.
            if ((p.X > 4f && body.Velocity.X > 0) || (p.X < -4f && body.Velocity.X < 0))
                body.Velocity = body.Velocity with { X = -body.Velocity.X };
        }
    }

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 9, -11);
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(14, 1, 18);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitPlane; r.Color = new Color(0.42f, 0.68f, 0.36f); });

        // Two bodies that roll into each other, turn yellow while touching, and part again.
        Ball("Red ball", new Vector3(-3, 0.6f, 1), new Vector3(2.5f, 0, 0), new Color(0.9f, 0.3f, 0.3f));
        // Same height and depth as the red ball, so they meet head on. The centres start 6 apart
        // and touch at 1 (two radii of 0.5), closing at 2.5 + 2 = 4.5.
        Ball("Blue ball", new Vector3(3, 0.6f, 1), new Vector3(-2f, 0, 0), new Color(0.3f, 0.5f, 0.95f));

        // A crate that hops on a tween, for ever.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 4.5f);
        crate.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitRoundedBox; r.Color = new Color(0.85f, 0.6f, 0.3f); });
        crate.AddComponent<BlobShadow>(s => s.Radius = 0.8f);
        crate.Transform.TweenLocalPositionY(2f, 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopKind.Yoyo);
        // A full turn ends in the orientation it began with, so restarting shows no jump, and the
        // linear ease keeps the speed even across the seam.
        crate.Transform.TweenTurn(new Vector3(0, 360, 0), 3f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Restart);

        // A button that shows a label.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The vertical offsets point inwards from the anchored edge: -140 from anchor 1 here, +220
        // from anchor 0 for the button.
        var title = Element(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1000, 160));
        title.AddComponent<UIText>(t => { t.Text = "Paws & Arrows"; t.FontSize = 110; t.Bold = true; t.OutlineWidth = 5; t.OutlineColor = new Color(0.2f, 0.3f, 0.6f); });
        var button = Element(canvas, "Button", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(600, 170));
        button.AddComponent<UIImage>(i => { i.Shape = UIShape.RoundedRect; i.CornerRadius = 50; i.Color = new Color(0.98f, 0.62f, 0.15f); });
        // A child of the button, so it is placed relative to it, and 20 units smaller each way to
        // stay inside its edges.
        var caption = Element(button, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 150));
        caption.AddComponent<UIText>(t => { t.Text = "Press me"; t.FontSize = 70; t.Bold = true; t.OutlineWidth = 3; t.OutlineColor = new Color(0.45f, 0.25f, 0f); });
        var shown = Element(canvas, "Shown", new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(900, 120));
        var shownText = shown.AddComponent<UIText>(t => { t.Text = "Hello from the engine!"; t.FontSize = 64; t.Color = Color.White; t.OutlineWidth = 3; });
        shown.SetActive(false);
        // Captured by the click handler, so the count lives on after Build returns and starts at
        // zero each time the scene is built.
        int presses = 0;
        button.AddComponent<UIButton>().Click += () =>
        {
            presses++;
            shownText.Text = presses == 1 ? "Hello from the engine!" : $"Pressed {presses} times";
            shown.SetActive(true);
            // Shrunk before the tween starts, so every press pops the label in again; left at full
            // size, a second press would have nothing to grow from.
            shown.Transform.LocalScale = new Vector3(0.3f);
            shown.Transform.TweenLocalScale(1f, 0.3f).SetEase(Ease.OutBack);
        };
    }

    private static void Ball(string name, Vector3 at, Vector3 velocity, Color color)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = at;
        ball.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.UnitSphere; r.Color = color; });
        ball.AddComponent<BlobShadow>(s => s.Radius = 0.7f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        // Freezing Y holds the ball at its starting height, so it moves only across the ground.
        ball.AddComponent<Body>(b => { b.Velocity = velocity; b.Constraints = BodyConstraints.FreezePositionY; });
        ball.AddComponent<Bumper>();
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Set(anchor, position, size);
        return o;
    }
}
