/*
 * Checks the assembled pigeon: its bone tree, renderers, proportions, palette colours and mesh
 * sharing. Most tests create a bird and measure it in world space, through Bone for single joints
 * and RendererBounds for the whole outline, either at rest or after a pose is sampled. The palette
 * tests look at the mesh sets and the species lookup directly, without building a bird.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Tests.Content;

[Collection("ProcessWide")]
public sealed class PigeonModelTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static Bounds RendererBounds(GameObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        // Starts from a real part's box, because an empty one at the origin would stretch the
        // result to include the origin. The model must therefore have at least one renderer.
        var b = renderers[0].WorldBounds;
        foreach (var r in renderers) b.Encapsulate(r.WorldBounds);
        return b;
    }

    /// <summary>
    /// Fails with the bone's name, where a bare null would only show up later as a null reference.
    /// </summary>
    private static Transform Bone(GameObject model, PigeonBone bone)
        => PigeonModel.FindBone(model, bone) ?? throw new Xunit.Sdk.XunitException($"missing bone {bone}");

    [Fact]
    public void ItsRenderGroupDrawsEveryPartAndItsSphereHoldsThemInEveryPose()
    {
        var pigeon = PigeonModel.Create(PigeonPalettes.Yerli);
        // Moved, turned and shrunk, so the group's sphere must follow the whole transform and
        // scale its radius as well.
        pigeon.Transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Quaternion.Euler(0f, 40f, 0f));
        pigeon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var group = pigeon.GetComponent<RenderGroup>()!;
        var renderers = pigeon.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(10, renderers.Count);
        Assert.All(renderers, r => Assert.Same(group, r.Group));
        Assert.Equal(10, group.Parts.Count);

        var animation = pigeon.GetComponent<Animation>()!;
        float worst = 0f;
        string where = "";
        // Samples each state at 25 evenly spaced times, both ends included, with only that state
        // active.
        foreach (var state in animation.States)
            for (int i = 0; i <= 24; i++)
            {
                animation.Stop();
                state.Enabled = true;
                state.Weight = 1f;
                state.Time = state.Length * i / 24f;
                animation.Sample();
                // Read after Sample, so that the sphere and the part boxes belong to the same
                // pose.
                group.GetWorldSphere(out var centre, out float radius);
                foreach (var r in renderers)
                {
                    var b = r.WorldBounds;
                    for (int c = 0; c < 8; c++)
                    {
                        // The three bits of c choose max or min on each axis: c = 5 is binary 101,
                        // giving max x, min y and max z.
                        var corner = new Vector3((c & 1) != 0 ? b.Max.x : b.Min.x, (c & 2) != 0 ? b.Max.y : b.Min.y, (c & 4) != 0 ? b.Max.z : b.Min.z);
                        // Distance as a share of the radius, so 1 lies on the sphere. Box corners
                        // can stick out past the mesh inside them, which makes this stricter than
                        // testing vertices.
                        float reach = (corner - centre).Magnitude / radius;
                        if (reach > worst) (worst, where) = (reach, $"{r.Name} in {state.Name} at {i}/24");
                    }
                }
            }
        Assert.True(worst <= 1f, $"{where} reaches {worst:F2} of the group's radius");

        // a part switched off leaves the group, and comes back when switched on; without the group each part is drawn alone
        renderers[3].Enabled = false;
        Assert.Equal(9, group.Parts.Count);
        renderers[3].Enabled = true;
        group.Enabled = false;
        Assert.Empty(group.Parts);
        Assert.All(renderers, r => Assert.Null(r.Group));
        group.Enabled = true;
        Assert.Equal(10, group.Parts.Count);
    }

    [Fact]
    public void HasEveryNamedBoneWithItsOwnRendererAndAnUnplayedAnimation()
    {
        var pigeon = PigeonModel.Create(PigeonPalettes.Yerli);
        // Paths start below the bird's own transform, and each slash goes down one child. Renaming
        // or moving a bone breaks them, and also changes what wings and head inherit from their
        // parents.
        string[] expected =
        [
            "root", "root/body", "root/body/neck", "root/body/neck/head", "root/body/tail",
            "root/body/wing_L_upper", "root/body/wing_L_upper/wing_L_lower",
            "root/body/wing_R_upper", "root/body/wing_R_upper/wing_R_lower",
            "root/body/leg_L", "root/body/leg_R",
        ];
        foreach (var path in expected)
        {
            var bone = pigeon.Transform.Find(path);
            Assert.NotNull(bone);
            // The root only carries the others and has no mesh, which is why 11 bones give 10
            // renderers.
            if (path == "root") continue;
            var renderer = bone.GameObject.GetComponent<MeshRenderer>();
            Assert.NotNull(renderer);
            Assert.NotNull(renderer.Mesh);
            Assert.True(renderer.Mesh!.TriangleIndexCount > 0, path);
            Assert.Same(PigeonMeshes.Feathers, renderer.Material);
        }
        Assert.Equal(new Vector3(0f, 0f, 0f), Bone(pigeon, PigeonBone.Root).LocalPosition);

        var animation = pigeon.GetComponent<Animation>();
        Assert.NotNull(animation);
        Assert.False(animation.PlayAutomatically);
        Assert.Same(PigeonClips.FullClip, animation.GetClip(PigeonClips.FullStateName));
        Assert.Same(PigeonClips.TaklaClip, animation.GetClip(PigeonClips.TaklaClipName));
        // Each state must be a window on the full clip with the same frames and wrap mode as its
        // table entry.
        foreach (var r in PigeonClips.Ranges)
        {
            var state = animation[r.StateName];
            Assert.NotNull(state);
            Assert.Equal(r.StartFrame, state.FirstFrame);
            Assert.Equal(r.EndFrame, state.LastFrame);
            Assert.Equal(r.WrapMode, state.WrapMode);
        }
    }

    [Fact]
    public void StandsOnItsFeetFacingForwardAtAboutAThirdOfAMetre()
    {
        var pigeon = PigeonModel.Create(PigeonPalettes.Posta);
        // Standing at y = 1 makes the foot check below relative to the bird's root, so it cannot
        // pass by resting at world height zero.
        pigeon.Transform.Position = new Vector3(3f, 1f, -2f);
        var b = RendererBounds(pigeon);

        Assert.InRange(b.Min.y - 1f, -0.004f, 0.004f); // toes on the ground at the root
        Assert.InRange(b.Size.z, 0.29f, 0.36f);
        Assert.InRange(b.Size.y, 0.17f, 0.26f);
        Assert.InRange(b.Size.x, 0.1f, 0.16f);
        var head = Bone(pigeon, PigeonBone.Head).Position;
        var tail = Bone(pigeon, PigeonBone.Tail).Position;
        Assert.True(head.z > tail.z + 0.1f, "the head is in front (+Z) of the tail");
        Assert.True(head.y > Bone(pigeon, PigeonBone.Body).Position.y, "the head is above the body");
    }

    [Fact]
    public void FoldedWingsLieAlongTheFlanksAndSpreadWingsReachOut()
    {
        var pigeon = PigeonModel.Create(PigeonPalettes.Yerli);
        var body = Bone(pigeon, PigeonBone.Body);
        // The left wing runs along -X in its own space and the right one along +X, so the tip is
        // the bone's length away on that side.
        var tipL = Bone(pigeon, PigeonBone.WingLeftLower).TransformPoint(new Vector3(-PigeonRig.LowerWingLength, 0f, 0f));
        var tipR = Bone(pigeon, PigeonBone.WingRightLower).TransformPoint(new Vector3(PigeonRig.LowerWingLength, 0f, 0f));

        // at rest: tips behind the body, close in, at the height of the back and tail
        foreach (var tip in new[] { tipL, tipR })
        {
            Assert.True(tip.z < body.Position.z - 0.12f, $"tip {tip} is not swept back");
            Assert.True(MathF.Abs(tip.x) < 0.07f, $"tip {tip} sticks out");
            Assert.InRange(tip.y, 0.03f, 0.16f);
        }
        // Tips mirror each other about x = 0, which holds in world space because the bird was left
        // at the origin.
        Assert.Equal(-tipL.x, tipR.x, 4);

        var animation = pigeon.GetComponent<Animation>()!;
        PigeonClips.Pose(animation, PigeonAnim.Glide, 0f);
        var glideL = Bone(pigeon, PigeonBone.WingLeftLower).TransformPoint(new Vector3(-PigeonRig.LowerWingLength, 0f, 0f));
        var glideR = Bone(pigeon, PigeonBone.WingRightLower).TransformPoint(new Vector3(PigeonRig.LowerWingLength, 0f, 0f));
        // Measured from tip to tip, so it includes the body's width as well as both wings.
        Assert.True(glideR.x - glideL.x > 0.45f, $"span {glideR.x - glideL.x}");
        Assert.True(glideL.y > body.Position.y - 0.02f, "gliding wings are held level or a little up");
    }

    [Fact]
    public void PigeonsOfOnePaletteShareTheirMeshesAndOthersGetTheirOwn()
    {
        var a = PigeonModel.Create(PigeonPalettes.Donek);
        // An empty with expression makes an equal but separate copy of the palette, so sharing
        // must go by value and not by reference.
        var b = PigeonModel.Create(PigeonPalettes.Donek with { });
        var c = PigeonModel.Create(PigeonPalettes.Kelebek);
        var bodyA = Bone(a, PigeonBone.Body).GameObject.GetComponent<MeshFilter>()!.Mesh;
        Assert.Same(bodyA, Bone(b, PigeonBone.Body).GameObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotSame(bodyA, Bone(c, PigeonBone.Body).GameObject.GetComponent<MeshFilter>()!.Mesh);
        // Breeds differ in mesh colours only; the material is the same object for both.
        Assert.Same(Bone(a, PigeonBone.Body).GameObject.GetComponent<MeshRenderer>()!.Material,
            Bone(c, PigeonBone.Body).GameObject.GetComponent<MeshRenderer>()!.Material);
    }

    [Theory]
    [MemberData(nameof(AllPalettes))]
    public void EveryPaletteStaysWithinTheTriangleBudgetAndShowsItsColours(PigeonPalette palette)
    {
        var set = PigeonMeshes.For(palette);
        Assert.InRange(set.TriangleCount, 200, 700);
        // A set, because only which colours occur matters, not how many vertices have them.
        var wingColours = new HashSet<Color32>(set[PigeonBone.WingLeftUpper]!.Colors);
        switch (palette.Pattern)
        {
            // Both patterns must show the bar colour and the base colour on the upper wing.
            case PigeonPattern.Barred or PigeonPattern.Checkered:
                Assert.Contains((Color32)palette.WingBars, wingColours);
                Assert.Contains((Color32)palette.Wing, wingColours);
                break;
            case PigeonPattern.Plain:
                // Compares the whole set, so one stray vertex in another colour fails a plain
                // wing.
                Assert.Equal([(Color32)palette.Wing], wingColours);
                break;
        }
        var neckColours = new HashSet<Color32>(set[PigeonBone.Neck]!.Colors);
        Assert.Contains((Color32)palette.NeckSheen, neckColours);
        Assert.Contains((Color32)palette.Beak, set[PigeonBone.Head]!.Colors);
        Assert.Contains((Color32)palette.Eye, set[PigeonBone.Head]!.Colors);
        Assert.All(set[PigeonBone.LegLeft]!.Colors, c => Assert.Equal((Color32)palette.Legs, c));
    }

    /// <summary>
    /// Reads the palette list itself, so a newly added palette is tested without a change here.
    /// </summary>
    public static TheoryData<PigeonPalette> AllPalettes()
    {
        var data = new TheoryData<PigeonPalette>();
        foreach (var p in PigeonPalettes.All) data.Add(p);
        return data;
    }

    /// <summary>
    /// The lookup ignores case and outer spaces and maps Turkish letters to plain ones, such as ö
    /// to o and dotless ı to i. Unknown, empty and null ids all fall back to yerli.
    /// </summary>
    [Theory]
    [InlineData("yerli", "yerli")]
    [InlineData("TAKLACI", "taklaci")]
    [InlineData("Dönek", "donek")]
    [InlineData("  posta ", "posta")]
    [InlineData("mısırı", "misiri")]
    [InlineData("tavus", "tavus")]
    [InlineData("no-such-bird", "yerli")]
    [InlineData("", "yerli")]
    [InlineData(null, "yerli")]
    public void SpeciesIdsPickTheirPalette(string? id, string expectedName)
        => Assert.Equal(expectedName, PigeonPalettes.ForSpecies(id).Name);

    [Fact]
    public void TemplateBuildsTheSameBirdThroughInstantiate()
    {
        var parent = new GameObject("Loft");
        // Instantiating the template must give the finished bird under the given parent, with the
        // usual object name, so spawning code gets the same thing as from Create.
        var bird = EngineObject.Instantiate(PigeonModel.PigeonTemplate(PigeonPalettes.Hunkari), new Vector3(1f, 0f, 2f), Quaternion.Identity, parent.Transform);
        Assert.Equal(PigeonModel.ObjectName, bird.Name);
        Assert.Same(parent.Transform, bird.Transform.Parent);
        Assert.NotNull(PigeonModel.FindBone(bird, PigeonBone.WingRightLower));
        // One renderer for each bone except the root.
        Assert.Equal(PigeonRig.BoneCount - 1, bird.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.NotNull(bird.GetComponent<Animation>());
    }
}
