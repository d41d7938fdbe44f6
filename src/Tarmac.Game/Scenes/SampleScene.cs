using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Scenes;

/// <summary>A small placeholder scene (ground, a few lit boxes, a camera and a button) until the real screens land.</summary>
public static class SampleScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Position = new Vector3(0, 4, -10);
        cam.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();

        var ground = scene.Create("Ground");
        ground.LocalScale = new Vector3(50, 1, 50);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;

        var box = scene.Create("Box");
        box.Position = new Vector3(0, 0.5f, 0);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("red", Color.Red);

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject(canvas, "Play");
        button.AddComponent<UIRect>().At(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(240, 70));
        button.AddComponent<UIImage>().Color = new Color(0.1f, 0.5f, 0.9f);
        button.AddComponent<UIButton>().OnClick = () => Log.Info("Play pressed");
        var label = new GameObject(button, "Label");
        label.AddComponent<UIRect>().Stretch();
        label.AddComponent<UIText>().Text = "PLAY";
    }
}
