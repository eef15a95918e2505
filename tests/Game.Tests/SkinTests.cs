/*
 * Tests how skins are unlocked, chosen and worn, and whether the skin meshes have a usable shape.
 * The saved level and skin index in the world's preferences link the parts: the shop reads the
 * level to unlock items and writes the index, and the two balls read the index. Shop builds a
 * scene with the panel and the home preview ball, which changes as soon as a skin is chosen.
 * PlayBall builds a scene with the play ball alone, which takes its skin when the scene loads.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class SkinTests
{
    private const float Dt = 1f / 60f;

    /// <summary>The shop on a canvas and the home preview ball, with the saved level (and skin) in the store.</summary>
    private sealed class Shop
    {
        public readonly World World;
        public readonly StringWriter LogText = new();
        /// <summary>
        /// Assigned, like Bouncer, by the scene builder that LoadNow runs inside the constructor,
        /// so both are set once construction ends.
        /// </summary>
        public ShopPanel Panel = null!;
        public MeshRenderer Bouncer = null!;

        public Shop(int? level, int? skin = null)
        {
            // Warnings are written to LogText, which is how a test sees the complaint about a bad
            // saved skin.
            World = new World(1, null, new Log(null, LogLevel.Warning, LogText)) { RethrowFaults = true };
            // Preferences are filled before the scene loads so that its components find them from
            // the start. A null argument leaves the key missing, which is the first-run case.
            if (level is { } l) World.Prefs.SetInt(PlayerPrefTag.Level, l);
            if (skin is { } s) World.Prefs.SetInt(PlayerPrefTag.SkinIndex, s);
            World.Scenes.Register("Shop", w =>
            {
                Panel = ShopLayout.AddTo(Ui.CreateCanvas(w, "Canvas").Transform);
                Bouncer = ShopLayout.AddPreviewBall(w, Vector3.Zero, new Material("home ball", ViewLayout.Pink));
            });
            World.Scenes.LoadNow("Shop");
            World.Tick(Dt);
        }

        /// <summary>
        /// The skin dresses this first child, while the bouncing object above it keeps its own
        /// transform.
        /// </summary>
        public GameObject Model => Bouncer.Transform.GetChild(0).GameObject;
        public PlayerDemo Demo => Model.GetComponent<PlayerDemo>()!;
        public Mesh? ModelMesh => Model.GetComponent<MeshFilter>()!.Mesh;
        public Skin Item(int i) => Panel.items[i];
        public bool Checked(int i) => Item(i).CheckImage!.GameObject.ActiveSelf;
        public string Message => World.Find("Message")!.GetComponent<Text>()!.Value;

        public void Tap(Component c) => ScreenKit.Tap(World, c, Dt);

        /// <summary>
        /// Callers must have saved a level that unlocks item i; on a locked item the tap would
        /// change the message and leave skin and shop as they were.
        /// </summary>
        public void Choose(int i)
        {
            Panel.Open();
            Tap(Item(i));
        }
    }

    [Theory]
    [InlineData(null)]   // first run: no saved level yet, read as 0
    [InlineData(1)]
    [InlineData(10)]     // exactly the donut's target
    [InlineData(49)]
    [InlineData(500)]
    public void Each_item_shows_its_progress_and_unlocks_at_its_level(int? level)
    {
        var shop = new Shop(level);
        shop.Panel.Open();
        int reached = level ?? 0;
        for (int i = 0; i < SkinMeshes.Count; i++)
        {
            var item = shop.Item(i);
            int target = ShopLayout.TargetLevels[i];
            Assert.Equal(reached, item.curValue);
            Assert.Equal(reached >= target, item.IsUnlocked);
            // No skin is stored in this test, so the check mark belongs on item 0.
            Assert.Equal(i == 0, shop.Checked(i));
            // An item with target 0 has no progress to measure, and the division below would give
            // infinity or NaN.
            if (target == 0) continue;
            // For the donut's target of 10, level 1 gives 0.1, level 10 gives exactly 1, and level
            // 49 gives 4.9, which is capped to 1.
            float fill = Math.Min(1f, (float)reached / target);
            Assert.Equal(fill, item.ProgressImage!.FillAmount, 5);
            Assert.Equal(fill == 1f, item.ProgressImage.Color == Skin.UnlockedColor);
        }
    }

    [Fact]
    public void A_level_reached_since_the_last_opening_shows_on_the_next()
    {
        // Item 2 is locked at level 3 and open at level 5. The level changes while the shop is
        // closed, so the test passes only if Open reads it afresh.
        var shop = new Shop(3);
        shop.Panel.Open();
        Assert.False(shop.Item(2).IsUnlocked);
        shop.Panel.Close();
        shop.World.Prefs.SetInt(PlayerPrefTag.Level, 5);
        shop.Panel.Open();
        Assert.True(shop.Item(2).IsUnlocked);
        Assert.Equal(Skin.UnlockedColor, shop.Item(2).ProgressImage!.Color);
    }

    [Fact]
    public void Tapping_a_locked_item_only_says_what_is_missing()
    {
        // Skin 2 is stored so that an unchanged choice can be told apart from a fall back to the
        // default 0. Level 10 is short of the 15 that item 4 needs.
        var shop = new Shop(10, skin: 2);
        shop.Panel.Open();
        var mesh = shop.ModelMesh;
        shop.Tap(shop.Item(4));
        Assert.Equal("At least 15 Level (10 / 15)", shop.Message);
        Assert.Equal(2, shop.World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0));
        Assert.True(shop.Panel.IsOpen);
        Assert.Same(mesh, shop.ModelMesh);
        Assert.True(shop.Checked(2));
    }

    [Fact]
    public void Choosing_a_skin_stores_it_closes_the_shop_and_dresses_the_home_ball_at_once()
    {
        // Level 20 is above item 4's target of 15, so the tap is a valid choice.
        var shop = new Shop(20);
        var skins = SkinMeshes.HomeBallSkins();
        shop.Choose(4);
        Assert.Equal(4, shop.World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0));
        Assert.False(shop.Panel.IsOpen);
        // Comparing by reference works because HomeBallSkins hands out the same mesh objects on
        // each call; building new ones per call would break these checks.
        Assert.Same(skins[4], shop.ModelMesh);
        Assert.Equal("skin star", shop.Model.GetComponent<MeshRenderer>()!.Material!.Name);
        // This quaternion is a half turn about the Y axis.
        Assert.Equal(new Quaternion(0, 1, 0, 0), shop.Model.Transform.LocalRotation);
        // The bouncing object keeps its pose: the skin's turn is the model's own.
        Assert.Equal(Quaternion.Identity, shop.Bouncer.Transform.LocalRotation);

        // The check marks are looked at after a fresh opening, since the choice closed the shop.
        shop.Panel.Open();
        Assert.True(shop.Checked(4));
        Assert.False(shop.Checked(0));
    }

    [Fact]
    public void The_preview_ball_changes_only_what_the_chosen_row_lists()
    {
        var shop = new Shop(100);
        var skins = SkinMeshes.HomeBallSkins();
        var mats = SkinMeshes.HomeBallMaterials();
        var t = shop.Model.Transform;

        // Skin 3 sets a scale of 4. Skin 0 then swaps mesh and material but lists no scale, so the
        // 4 stays.
        shop.Choose(3);
        shop.Choose(0);
        Assert.Same(skins[0], shop.ModelMesh);
        Assert.Equal(new Vector3(4f), t.LocalScale);
        Assert.Same(mats[0], shop.Model.GetComponent<MeshRenderer>()!.Material);

        // Chosen twice on purpose: the skin's turn is added to the rotation already there, so two
        // choices give two turns, while its scale of 0.3 is set and does not build up.
        shop.Choose(7);
        shop.Choose(7);
        var twice = MathUtil.Euler(90, 45, 0) * MathUtil.Euler(90, 45, 0);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(twice, t.LocalRotation)) > 0.9999f);
        Assert.Equal(new Vector3(0.3f), t.LocalScale);

        // At home skin 8 sets no scale of its own.
        shop.Choose(8);
        Assert.Equal(new Vector3(0.3f), t.LocalScale);
        Assert.Same(mats[5], shop.Model.GetComponent<MeshRenderer>()!.Material);
    }

    /// <summary>
    /// The list runs from 0 to 8, so 9 is the first index past its end, and -1 covers the other
    /// side.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_stored_skin_beyond_the_list_dresses_both_balls_in_skin_0_and_says_so(int stored)
    {
        var shop = new Shop(5, skin: stored);
        shop.Demo.ChangePlayer();
        Assert.Same(SkinMeshes.HomeBallSkins()[0], shop.ModelMesh);
        Assert.Equal(Vector3.One, shop.Model.Transform.LocalScale);
        Assert.Contains($"saved skin {stored}", shop.LogText.ToString());

        var (ball, log) = PlayBall(stored);
        Assert.Same(SkinMeshes.PlayBallSkins()[0], ball.meshRender!.Mesh);
        Assert.Equal(Vector3.One, ball.meshRender.Transform.LocalScale);
        Assert.Contains($"saved skin {stored}", log.ToString());
    }

    /// <summary>A play scene holding the ball only, dressed in the skin meshes, with the stored skin.</summary>
    private static (PlayerController Ball, StringWriter Log) PlayBall(int skin, World? world = null)
    {
        // Catches warnings only when this method creates the world; with a world passed in, the
        // returned writer stays empty.
        var log = new StringWriter();
        world ??= new World(1, null, new Log(null, LogLevel.Warning, log)) { RethrowFaults = true };
        // Stored before the load, because the ball picks its skin up as its scene starts.
        world.Prefs.SetInt(PlayerPrefTag.SkinIndex, skin);
        PlayerController? made = null;
        world.Scenes.Register("Ball", w =>
        {
            made = BallLayout.Add(w);
            made.PlayerSkins = SkinMeshes.PlayBallSkins();
            made.PlayerMat = SkinMeshes.PlayBallMaterials();
        });
        // When called again with the same world, this replaces the running ball scene with a new
        // one, much as the next level would.
        world.Scenes.LoadNow("Ball");
        return (made!, log);
    }

    [Fact]
    public void The_play_ball_wears_a_choice_from_the_next_level_on()
    {
        var (ball, _) = PlayBall(3);
        var world = ball.GameObject.World!;
        Assert.Same(SkinMeshes.PlayBallSkins()[3], ball.meshRender!.Mesh);
        Assert.Equal(new Vector3(4f), ball.meshRender.Transform.LocalScale);

        // Chosen while this level runs: this ball stays as it is, the next one turns its whole ball round.
        world.Prefs.SetInt(PlayerPrefTag.SkinIndex, 5);
        Assert.Same(SkinMeshes.PlayBallSkins()[3], ball.meshRender.Mesh);
        var (next, _) = PlayBall(5, world);
        Assert.Same(SkinMeshes.PlayBallSkins()[5], next.meshRender!.Mesh);
        Assert.Same(SkinMeshes.PlayBallMaterials()[2], next.meshRender.Material);
        Assert.Equal(new Quaternion(0, 1, 0, 0), next.Transform.Rotation);
        // The home ball does the reverse: there the model turns and the object above it stays
        // unrotated.
        Assert.Equal(Quaternion.Identity, next.meshRender.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_skin_comes_out_ball_sized_on_both_balls(int skin)
    {
        // The play ball's bounce measures the box of its renderer: it must stay close to the ball's.
        var (ball, _) = PlayBall(skin);
        AssertBallSized(ball.meshRender!.Bounds, ball.Transform.Position, $"play ball, skin {skin}");

        var shop = new Shop(100);
        // The index is stored and applied directly, so neither unlocking nor a tap in the shop
        // plays a part in the measurement.
        shop.World.Prefs.SetInt(PlayerPrefTag.SkinIndex, skin);
        shop.Demo.ChangePlayer();
        AssertBallSized(shop.Model.GetComponent<MeshRenderer>()!.Bounds, shop.Bouncer.Transform.Position, $"home ball, skin {skin}");
    }

    /// <summary>
    /// Limits are fractions of the ball's diameter. Height is held tightest, at 0.85 to 1.2,
    /// because the bounce depends on it; width may go from 0.6 to 1.35, and depth has no lower
    /// limit, so a flat shape passes.
    /// </summary>
    private static void AssertBallSized(Bounds box, Vector3 centre, string what)
    {
        float ball = BallLayout.Radius * 2f;
        Assert.True(box.Size.Y > ball * 0.85f && box.Size.Y < ball * 1.2f, $"{what}: {box.Size.Y:F3} tall");
        Assert.True(box.Size.X > ball * 0.6f && box.Size.X < ball * 1.35f, $"{what}: {box.Size.X:F3} wide");
        Assert.True(box.Size.Z < ball * 1.35f, $"{what}: {box.Size.Z:F3} deep");
        Assert.True(Vector3.Distance(box.Center, centre) < 0.02f, $"{what}: off centre by {Vector3.Distance(box.Center, centre):F3}");
    }

    [Fact]
    public void Every_skin_mesh_is_wound_outward_so_culling_keeps_its_outside()
    {
        // Distinct keeps a mesh that both lists share from being checked twice.
        foreach (var mesh in SkinMeshes.PlayBallSkins().Concat(SkinMeshes.HomeBallSkins()).Distinct())
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            int inward = 0;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                // The cross product of two edges points to the side from which the corners run
                // counter-clockwise, so it reveals the winding.
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // The summed corner normals give the outward direction. The small negative
                // tolerance keeps zero-area triangles and rounding noise from counting as inward.
                if (Vector3.Dot(face, n[a] + n[b] + n[c]) < -1e-12f) inward++;
            }
            Assert.True(inward == 0, $"{mesh.Name}: {inward} triangles face inward");
            Assert.NotNull(mesh.Colors);
        }
    }
}
