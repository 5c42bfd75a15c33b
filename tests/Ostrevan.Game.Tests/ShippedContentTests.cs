/*
 * Opens the shipped content on a headless host and checks it against what the game relies on. One
 * test loads the scenes in build order, one checks the project's layers, tags and collision
 * matrix, and one looks through the built Game scene for carriable items. A test makes its own
 * host, opens the ContentDatabase on it and only then loads scenes, because opening also makes the
 * database the engine's scene source.
 */
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;

namespace Ostrevan.Game.Tests;

/// <summary>Broken content fails here, not in front of a player.</summary>
public class ShippedContentTests
{
    static string RepositoryContent() => TestContent.Root;

    [Fact]
    public void Every_shipped_file_loads_and_every_scene_builds_by_build_index()
    {
        var root = RepositoryContent();
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        // Added before the content is opened, so errors logged while opening count in the final
        // check too.
        host.Engine.Log.AddSink(log);

        var db = ContentDatabase.Open(host.Engine, root, typeof(GameModule).Assembly);

        Assert.Equal(new[] { "Startup", "Menu", "Game" }, db.Project.Scenes);
        Assert.Same(db, host.Engine.Scenes.Source);
        for (int i = 0; i < db.SceneCount; i++)
        {
            var op = host.Engine.Scenes.LoadScene(i);
            // Loading finishes over frames, so the operation's task is looked at after two of
            // them.
            host.RunFrames(2);
            Assert.True(op.Task.IsCompletedSuccessfully, $"scene {i}: {op.Task.Exception?.InnerException?.Message}");
            Assert.Equal(i, host.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.NotEmpty(host.Engine.Scenes.ActiveScene.RootObjects);
        }
        Assert.Empty(log.Errors);
        Assert.Equal(ContentLocator.Find(AppContext.BaseDirectory), root);
    }

    [Fact]
    public void Shipped_project_keeps_the_engine_layers_and_names_the_game_layers()
    {
        var host = new HeadlessHost();
        var db = ContentDatabase.Open(host.Engine, RepositoryContent(), typeof(GameModule).Assembly);
        var layers = host.Engine.Layers;

        Assert.Equal(new[] { "Default", "TransparentFX", "Ignore Raycast" }, new[] { 0, 1, 2 }.Select(layers.LayerToName));
        Assert.Equal("Water", layers.LayerToName(4));
        Assert.Equal("UI", layers.LayerToName(5));
        // An unknown name gives a negative layer number, and the name is passed as the message so
        // that a failure tells which one is missing.
        foreach (var name in new[] { "Player", "Enemy", "Items", "CameraOverlayItems", "HUD", "Interactable", "Ground", "Walls", "Doors", "Triggers", "Ragdoll" })
            Assert.True(layers.NameToLayer(name) >= 0, name);
        foreach (var tag in new[] { "Player", "Enemy", "WoodPlankSurface", "StoneSurface", "CeramicSurface", "Body", "Projectil", "Pushable", "Chicken", "Crouch" })
            Assert.True(layers.HasTag(tag), tag);
        int overlay = layers.NameToLayer("CameraOverlayItems");
        Assert.False(db.Project.CollisionMatrix.Collides(overlay, layers.NameToLayer("Default")));
    }

    [Fact]
    public void Every_carriable_in_the_building_names_the_arms_clips_that_carry_it()
    {
        var host = new HeadlessHost();
        ContentDatabase.Open(host.Engine, RepositoryContent(), typeof(GameModule).Assembly);
        var op = host.Engine.Scenes.LoadScene(2);
        host.RunFrames(2);
        Assert.True(op.Task.IsCompletedSuccessfully);
        var carriables = host.Engine.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<Ostrevan.Game.Items.Grabbable>(true)).ToList();
        // The wings' own carriables as well as the items service's.
        Assert.Contains(carriables, g => g.itemIdentifier == "EggGun");
        Assert.Contains(carriables, g => g.itemIdentifier == "SealGarden");
        // Selects the identifiers so that a failure lists the items without an animator.
        Assert.Empty(carriables.Where(g => g.itemAnimator == null).Select(g => g.itemIdentifier));
    }
}
