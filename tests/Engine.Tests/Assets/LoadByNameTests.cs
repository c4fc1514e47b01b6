/*
 * Walks the whole by-name path in one world: a template and a sound are registered, then a text
 * file, an object and a voice are obtained using names in different letter case. The host is
 * created first, since the registry and the audio system are looked up from its world.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Assets;

/// <summary>What a game does at start: read a text resource shipped beside the program, make an object from a template, play a sound — all by name.</summary>
public class LoadByNameTests
{
    private sealed class Label : Component { public string Text = ""; }

    [Fact]
    public void TextTemplateAndSoundLoadByName()
    {
        using var host = new HeadlessHost();
        var assets = AssetRegistry.Of(host.World);
        // The builder must create its object under the holder it is given and return the root.
        assets.RegisterTemplate("textbase", holder =>
        {
            var root = new SceneObject("textbase", holder);
            root.AddComponent<Label>();
            return root;
        });
        assets.RegisterFactory("eff_btn_click", () => Synth.Clip("eff_btn_click", Synth.Tone(1000, 0.08f).Apply(Envelope.Pluck(0.003f, 0.05f))));

        var loader = AssetLoader.Allocate();
        string? text = loader.LoadText("sample/greeting_EN");
        var obj = loader.Instantiate("TextBase");
        int voice = AudioSystem.Of(host.World).Play("Eff_Btn_Click");

        Assert.Equal("greeting\tHello\n", text);
        Assert.NotNull(obj);
        // The part after the tab is "Hello" plus a line break, which Trim removes.
        obj!.GetComponent<Label>()!.Text = text!.Split('\t')[1].Trim();
        Assert.Equal("Hello", obj.GetComponent<Label>()!.Text);
        Assert.True(voice > 0);
        Assert.True(AudioSystem.Of(host.World).IsPlaying("eff_btn_click"));
        // The tone lasts 0.08 seconds, so ten frames outlast it and the voice must have ended by
        // itself.
        host.RunFrames(10);
        Assert.False(AudioSystem.Of(host.World).IsPlaying("eff_btn_click"));
    }
}
