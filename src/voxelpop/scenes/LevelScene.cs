using System.Numerics;
using App.Level;
using Core;
using Platform;
using Platform.Di;
using Platform.Rendering;
using UI;
using UI.Hud;
using UI.Modals.NextLevelModal;
using UI.Settings;
using Velomi.Navigation.Queue;

namespace VoxelPop.Scenes;

/// <summary>
/// Builds a level scene the way a scene file would describe it: the camera, the model root with one object and
/// box collider per cube on the "Cubes" layer, the shared explosion effect, the particle pool and the scene's
/// installer, the HUD, and the modals canvas with its queue navigator.
/// </summary>
public static class LevelScene
{
    public const int CubesLayer = 7;
    public const float CameraDistance = 30f;

    /// <summary>The modals draw over the HUD and under the fade (whose canvas keeps order 0).</summary>
    public const int ModalsSortingOrder = -10;

    public static SceneDefinition Define(int buildIndex, Func<LevelModel> model, float cubeSize, UiFonts fonts) =>
        new($"Level {buildIndex}", scene =>
        {
            var level = model();
            GameBuild.Building(level);
            try
            {
                Build(level, buildIndex, cubeSize, fonts);
            }
            catch (Exception e)
            {
                GameBuild.Failed(level, e);
                throw;
            }
        });

    private static void Build(LevelModel model, int buildIndex, float cubeSize, UiFonts fonts)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent(new Camera { Orthographic = true });

        var root = new GameObject("Model");
        var renderer = BuildCubes(root, model, cubeSize);
        var voxelModel = root.AddComponent(new VoxelModel());

        var worldSize = model.WorldSize(cubeSize);
        cameraObject.Transform.Position = new Vector3(0, 0.5f, -CameraDistance);
        cameraObject.Transform.LookAt(Vector3.Zero);
        camera.OrthographicSize = 1.5f + worldSize.Y * 0.5f;

        var effect = new GameObject("Explosion").AddComponent(new ParticleSystem());
        effect.ColorAt = renderer.ColorAt;

        var pool = new GameObject("ParticlePool").AddComponent(new ParticlePool());
        var transition = new GameObject("LevelTransition").AddComponent(new Transition());

        LevelHudBuilder.Build(voxelModel, model.Name, buildIndex, SceneManager.SceneCountInBuildSettings - 1, fonts);
        var modals = UiKit.Canvas("ModalsCanvas", ModalsSortingOrder);
        var modalsInstaller = modals.AddComponent(new QueueNavigatorInstaller { NavigatorId = NavigatorsId.Modals });
        modalsInstaller.Settings.ScreensPrefabs.Add(NextLevelModalTemplate.Create(fonts));
        var settingsInstaller = SettingsCanvas.Build(fonts);

        var context = new GameObject("SceneContext");
        var installer = context.AddComponent(new VoxelLevelInstaller());
        installer.SetSceneReferences(camera, root.Transform, pool, effect, transition);
        installer.SetLevel(new LevelIdentity(buildIndex, model.Name));
        var sceneContext = context.AddComponent(new SceneContext());
        sceneContext.Installers.Add(installer);
        sceneContext.Installers.Add(modalsInstaller);
        sceneContext.Installers.Add(settingsInstaller);
    }

    /// <summary>One child object per cube, centred on the origin, each with a box collider the size of its cell.</summary>
    private static VoxelModelRenderer BuildCubes(GameObject root, LevelModel model, float cubeSize)
    {
        var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
        var renderer = root.AddComponent(new VoxelModelRenderer());
        renderer.SetVolume(volume, cubeSize, -model.WorldSize(cubeSize) * 0.5f);
        root.Transform.ReserveChildren(model.Cubes.Count);
        var size = new Vector3(cubeSize);
        foreach (var (x, y, z, color) in model.Cubes)
        {
            volume.SetCube(x, y, z, color);
            var cube = GameObject.CreateChild("Cube", root.Transform, renderer.CellCenter(x, y, z), CubesLayer);
            cube.AddComponent(new BoxCollider { Size = size });
        }
        volume.ClearDirtyChunks();
        volume.MarkAllChunksDirty();
        return renderer;
    }
}
