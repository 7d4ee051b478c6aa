/*
 * Loads the written mesh files, draws them one at a time in a raylib window and pastes the
 * screenshots into labelled contact sheets. Run sets the static Tile and Columns first, since the
 * window size and later Sheet both depend on them, then loads the meshes and moves one shared
 * model object and camera through two view directions. Sheet reads the saved tile images back from
 * disk. Farm comes last, because it resizes the window and hides the shared model.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace ContentBuilder.Models;

/// <summary>
/// Renders every model under content/models with the game's own scene renderer into PNG
/// contact sheets, for looking at them: "models_front.png" (three-quarter view of the front,
/// +Z) and "models_play.png" (from behind and above, as the play-mat camera sees them).
/// Needs a display (or a virtual one).
/// </summary>
public static class ModelPreview
{
    /// <summary>
    /// Run recomputes both values on each call, and Sheet divides by this one, so it must stay at
    /// least 1.
    /// </summary>
    private static int Columns = 8;
    // A few chosen models get bigger tiles, for a closer look.
    private static int Tile = 256;

    /// <summary>
    /// A null filter means every model plus the farm picture; otherwise it is a comma-separated
    /// list matched exactly, without trimming spaces, and a name that is not in ModelSynth.Names is
    /// skipped silently.
    /// </summary>
    public static int Run(string contentDir, string outDir, string? only = null)
    {
        Directory.CreateDirectory(outDir);
        var names = ModelSynth.Names.Where(n => only == null || only.Split(',').Contains(n)).ToList();
        Tile = names.Count <= 4 ? 512 : 256;
        Columns = Math.Min(8, Math.Max(1, names.Count));
        var meshes = new List<(string Name, Mesh Mesh)>();
        foreach (var name in names)
        {
            var path = Path.Combine(contentDir, ModelSynth.Folder, name + ".json");
            using var envelope = AssetEnvelope.Parse(File.ReadAllBytes(path), path);
            var asset = new MeshAsset { Name = envelope.Name };
            // Reads the same JSON that ModelSynth.WriteAll produces, so the models must have been
            // written before this runs; a missing file throws here, before any window opens.
            new ContentReader(envelope.Label).ApplyFields(asset, envelope.Fields, "");
            meshes.Add((name, asset.Mesh));
        }

        World.ResetCurrent();
        using var platform = new RaylibPlatform();
        platform.Open(new PlatformOptions { Title = "Models", Width = Tile, Height = Tile, Msaa = 4 });
        Screen.Width = platform.ScreenWidth;
        Screen.Height = platform.ScreenHeight;
        using var renderer = new SceneRenderer();

        var cameraGo = new GameObject("Camera");
        var camera = cameraGo.AddComponent<Camera>();
        camera.BackgroundColor = new Engine.Color(0.86f, 0.92f, 0.8f);
        camera.FieldOfView = 35f;
        camera.NearClipPlane = 0.05f;
        var lightGo = new GameObject("Light");
        lightGo.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        lightGo.AddComponent<Light>();
        var material = new Material("preview");
        var model = new GameObject("Model");
        var mr = model.AddComponent<MeshRenderer>();
        mr.SharedMaterial = material;

        foreach (var (view, dir) in new[] { ("front", new Vector3(0.55f, 0.55f, 0.65f)), ("play", new Vector3(0.15f, 0.8f, -0.6f)) })
        {
            var tiles = new List<string>();
            foreach (var (name, mesh) in meshes)
            {
                mr.Mesh = mesh;
                var b = mesh.Bounds;
                var radius = MathF.Max(b.Extents.Length(), 0.05f);
                // Backs off until a sphere around the bounds fits the view cone: with a 35 degree
                // field of view and radius 1, 1 / sin(17.5°) * 1.05 is about 3.49. The 0.05 floor
                // on the radius keeps a tiny model from putting the camera on top of it.
                var distance = radius / MathF.Sin(camera.FieldOfView * 0.5f * MathX.Deg2Rad) * 1.05f;
                var eye = b.Center + Vector3.Normalize(dir) * distance;
                cameraGo.Transform.Position = eye;
                cameraGo.Transform.Rotation = MathX.LookRotation(b.Center - eye);
                camera.FarClipPlane = distance * 3f;
                var tile = Path.Combine(outDir, $"{view}_{name}.png");
                // Draw a few frames so the window has settled before the capture.
                for (var f = 0; f < 3; f++)
                {
                    platform.BeginDraw();
                    renderer.Render(platform);
                    // The capture comes after Render and before EndDraw, so it takes the third
                    // frame while that frame is still the current one.
                    if (f == 2) platform.SaveScreenshot(tile);
                    platform.EndDraw();
                }
                tiles.Add(tile);
            }
            Sheet(tiles, meshes.Select(m => m.Name).ToList(), Path.Combine(outDir, $"models_{view}.png"));
        }
        if (only == null) Farm(platform, renderer, camera, model, meshes, material, Path.Combine(outDir, "models_farm.png"));
        return 0;
    }

    /// <summary>Every model side by side on grass, as the play-mat camera looks down the map along +Z.</summary>
    private static void Farm(RaylibPlatform platform, SceneRenderer renderer, Camera camera, GameObject first, List<(string Name, Mesh Mesh)> meshes, Material material, string path)
    {
        Raylib.SetWindowSize(1280, 720);
        Screen.Width = 1280;
        Screen.Height = 720;
        first.SetActive(false);
        var placed = new List<GameObject>();
        // When no ground tile was loaded, FirstOrDefault gives a default tuple whose Mesh is null,
        // and the grass loop below is skipped.
        var ground = meshes.FirstOrDefault(m => m.Name == "ground_tile").Mesh;
        const float rowDepth = 5f;
        float x = -14f, z = -8f;
        // Sorting by the longer footprint side puts models of similar size in the same row.
        foreach (var (name, mesh) in meshes.OrderBy(m => MathF.Max(m.Mesh.Bounds.Size.X, m.Mesh.Bounds.Size.Z)))
        {
            if (name is "ground_tile" or "terrain" or "terrain_collision") continue;
            var w = mesh.Bounds.Size.X;
            // Wraps to a new row when the model would pass x = 14: at x = 12 a width of 3 reaches
            // 15, so it starts again at x = -14, 5 units further on.
            if (x + w > 14f) { x = -14f; z += rowDepth; }
            var go = new GameObject(name);
            // A ground tile is 0.1 high and lies at y = 0, so 0.1 stands the models on the grass.
            go.Transform.Position = new Vector3(x + w / 2, 0.1f, z);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            placed.Add(go);
            x += w + 0.6f;
        }
        if (ground != null)
            for (var gx = -16; gx < 16; gx += 2)
                for (var gz = -10; gz < 22; gz += 2)
                {
                    var g = new GameObject("ground");
                    g.Transform.Position = new Vector3(gx + 1, 0, gz + 1);
                    var r = g.AddComponent<MeshRenderer>();
                    r.Mesh = ground;
                    r.SharedMaterial = material;
                }
        camera.FieldOfView = 40f;
        camera.FarClipPlane = 200f;
        camera.Transform.Position = new Vector3(0, 20f, -22f);
        // The direction is taken from the camera's position, so the position has to be set first.
        camera.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0.5f, 4f) - camera.Transform.Position);
        for (var f = 0; f < 3; f++)
        {
            platform.BeginDraw();
            renderer.Render(platform);
            if (f == 2) platform.SaveScreenshot(path);
            platform.EndDraw();
        }
    }

    private static void Sheet(List<string> tiles, List<string> names, string path)
    {
        // Rounds up so a part-filled last row still gets space: 10 tiles in 8 columns give 17 / 8
        // = 2 rows.
        var rows = (tiles.Count + Columns - 1) / Columns;
        var sheet = Raylib.GenImageColor(Columns * Tile, rows * Tile, new RlColor(255, 255, 255, 255));
        for (var i = 0; i < tiles.Count; i++)
        {
            var img = Raylib.LoadImage(tiles[i]);
            // Tile 10 with 8 columns of 256 lands at x = 2 * 256 = 512 and y = 1 * 256 = 256.
            var x = i % Columns * Tile;
            var y = i / Columns * Tile;
            // Scales the whole screenshot into its cell, so one whose pixel size differs from Tile
            // still fits.
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(x, y, Tile, Tile), new RlColor(255, 255, 255, 255));
            Raylib.ImageDrawRectangleLines(ref sheet, new Rectangle(x, y, Tile, Tile), 1, new RlColor(120, 120, 120, 255));
            Raylib.ImageDrawText(ref sheet, names[i], x + 6, y + 6, 20, new RlColor(20, 20, 20, 255));
            Raylib.UnloadImage(img);
        }
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }
}
