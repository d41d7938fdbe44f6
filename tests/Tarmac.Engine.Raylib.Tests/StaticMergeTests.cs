/*
 * Tests how StaticMerge joins still boxes into batches and breaks them up again, with mesh upload
 * replaced by delegates that do nothing. Fixture boots a scene of boxes and plays the renderer's
 * part: BeginFrame, a Covers call for each enabled renderer, then EndFrame. Merging needs a number
 * of settled frames and a background worker, so tests either run until a batch appears or run well
 * past SettleFrames to show that none does. They then inspect the batch's members and geometry on
 * the CPU.
 */
using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>The still-scenery merge, without a GPU: what joins a batch, where its triangles go, and what leaves it.</summary>
public class StaticMergeTests
{
    private sealed class Fixture
    {
        public readonly StaticMerge Merge = new(static (_, _) => new SceneRenderer.GpuMesh(default, 0, Vector3.Zero, 0f), static _ => { });
        public readonly Scene Scene;
        public readonly List<MeshRenderer> Renderers = new();

        /// <summary>
        /// Boot runs the scene's build callback, so Renderers is filled, in the order of the boxes
        /// given, before the constructor returns. Tests rely on that order when they pick a box by
        /// index.
        /// </summary>
        public Fixture(params (Vector3 At, Vector3 Scale, Material Material)[] boxes)
        {
            var list = new SceneList("merge-test", new SceneEntry("Boxes", s =>
            {
                foreach ((Vector3 at, Vector3 scale, Material material) in boxes)
                {
                    GameObject go = s.Create("Box");
                    go.Position = at;
                    go.LocalScale = scale;
                    MeshRenderer r = go.AddComponent<MeshRenderer>();
                    r.SharedMaterial = material;
                    Renderers.Add(r);
                }
            }));
            new Runtime(list).Boot(0);
            Scene = SceneManager.ActiveScene;
        }

        /// <summary>Runs collection frames as the renderer does, waiting for the worker between them.</summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Merge.BeginFrame(Scene);
                foreach (MeshRenderer r in Renderers)
                {
                    if (r.IsActiveAndEnabled)
                    {
                        // The answer is not needed here; the call itself tells the merge that this
                        // renderer is drawn in this frame. A switched-off renderer is skipped and
                        // so goes unreported.
                        Merge.Covers(r);
                    }
                }

                Merge.EndFrame();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Returns at once if a batch exists and gives up silently after 200 rounds of 5 frames, so
        /// callers must assert on Batches themselves.
        /// </summary>
        public void UntilMerged()
        {
            for (int i = 0; i < 200 && Merge.Batches.Count == 0; i++)
            {
                Frames(5);
            }
        }
    }

    /// <summary>
    /// Shared by several tests, so its colour must not be changed; a test that alters a shared
    /// material makes its own.
    /// </summary>
    private static readonly Material Grey = new("grey", Color.Gray);

    [Fact]
    public void StillBoxesOfOneMaterialInOneCellDrawAsOneBatchInWorldPlace()
    {
        var f = new Fixture((new Vector3(0, 0, 0), Vector3.One, Grey), (new Vector3(10, 0, 0), new Vector3(2, 2, 2), Grey), (new Vector3(0, 0, 20), Vector3.One, Grey));
        f.UntilMerged();
        StaticMerge.Batch b = Assert.Single(f.Merge.Batches);
        Assert.Equal(3, b.Members.Length);
        Assert.All(f.Renderers, r => Assert.True(f.Merge.Covers(r)));
        // The unit boxes land where their objects are: x from −0.5 to 11, z from −1 (the big one) to 20.5.
        Assert.Equal(new Vector3(-0.5f, -1f, -1f), b.Geometry.BoundsMin);
        Assert.Equal(new Vector3(11f, 1f, 20.5f), b.Geometry.BoundsMax);
        Assert.Equal(3 * 36, b.Geometry.Indices.Length);
    }

    /// <summary>
    /// Each case changes one thing only. The transparent pair shares one material and stands 2 m
    /// apart, and the pair in different cells shares Grey, so nothing else can explain a missing
    /// batch.
    /// </summary>
    [Theory]
    [InlineData("different materials")]
    [InlineData("different cells")]
    [InlineData("transparent")]
    public void WhatCannotShareADrawIsLeftAlone(string why)
    {
        Material other = why == "transparent" ? new Material("glass", new Color(1, 1, 1, 0.5f)) : new Material("other", Color.Red);
        Vector3 far = why == "different cells" ? new Vector3(StaticMerge.CellSize * 3, 0, 0) : new Vector3(2, 0, 0);
        var f = new Fixture((Vector3.Zero, Vector3.One, why == "transparent" ? other : Grey), (far, Vector3.One, why == "different cells" ? Grey : other));
        f.Frames(StaticMerge.SettleFrames + 100);
        Assert.Empty(f.Merge.Batches);
        Assert.All(f.Renderers, r => Assert.False(f.Merge.Covers(r)));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("switched off")]
    [InlineData("material changed")]
    public void AMemberThatChangesDissolvesItsBatchAndDrawsOnItsOwn(string change)
    {
        // Three boxes are needed: after one drops out, two must remain to form a new batch.
        var f = new Fixture((Vector3.Zero, Vector3.One, Grey), (new Vector3(3, 0, 0), Vector3.One, Grey), (new Vector3(6, 0, 0), Vector3.One, Grey));
        f.UntilMerged();
        MeshRenderer changed = f.Renderers[1];
        switch (change)
        {
            case "moved":
                changed.GameObject.Position += new Vector3(0, 1, 0);
                break;
            case "switched off":
                changed.GameObject.SetActive(false);
                break;
            default:
                changed.Material.Color = Color.Red; // its own instance now
                break;
        }

        // A single frame must be enough to dissolve the batch, or the changed box would be drawn
        // in its old state.
        f.Frames(1);
        Assert.Empty(f.Merge.Batches);
        Assert.False(f.Merge.Covers(changed));

        // The two still ones merge again; the one that changed stays out.
        f.UntilMerged();
        StaticMerge.Batch b = Assert.Single(f.Merge.Batches);
        Assert.Equal(2, b.Members.Length);
        Assert.DoesNotContain(b.Members, m => ReferenceEquals(m.Renderer, changed));
    }

    /// <summary>
    /// The colour changes inside the material while both renderers keep pointing at it, so the
    /// merge has to notice the material's new alpha. Running past SettleFrames also shows that the
    /// pair does not merge again.
    /// </summary>
    [Fact]
    public void ASharedMaterialThatFadesTakesItsBatchBackToSingleDraws()
    {
        var fading = new Material("fading", Color.White);
        var f = new Fixture((Vector3.Zero, Vector3.One, fading), (new Vector3(3, 0, 0), Vector3.One, fading));
        f.UntilMerged();
        fading.Color = new Color(1f, 1f, 1f, 0.5f);
        f.Frames(StaticMerge.SettleFrames + 100);
        Assert.Empty(f.Merge.Batches);
        Assert.All(f.Renderers, r => Assert.False(f.Merge.Covers(r)));
    }

    /// <summary>
    /// A scale of −1 on x reverses winding: (0,0,0), (1,0,0), (0,1,0) has its cross product along
    /// +z, but with x negated it points along −z while the normal stays +z. Merged vertices are
    /// already in world place, so the merge must turn such triangles round itself. The unmirrored
    /// second box catches a turn applied to the whole batch.
    /// </summary>
    [Fact]
    public void AMirroredMemberKeepsItsFacesOutward()
    {
        var f = new Fixture((Vector3.Zero, new Vector3(-1, 1, 1), Grey), (new Vector3(3, 0, 0), Vector3.One, Grey));
        f.UntilMerged();
        MeshGeometry g = Assert.Single(f.Merge.Batches).Geometry;
        // Every triangle's winding normal points the way its vertices' normals do.
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, g.Normals[g.Indices[i]]) > 0f, $"triangle {i / 3} faces inward");
        }
    }
}
