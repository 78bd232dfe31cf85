/*
 * Builds a small headless scene, dumps it with StateDump and reads the JSON back to pin down its
 * shape. Sample is a component made only for this: its fields cover the kinds of value the dump
 * writes, turns into text or leaves out. The expected string near the end must change together
 * with Sample's fields.
 */
using System.Numerics;
using System.Text.Json;

using Pounce.Desktop.Diagnostics;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;

namespace Pounce.Desktop.Tests;

public class StateDumpTests
{
    public enum Mood { Calm, Angry }

    public sealed class Sample : Component
    {
        public int jumps = 3;
        public float height = 2.5f;
        /// <summary>
        /// JSON has no number for NaN, so the dump is expected to hold the text "NaN" instead.
        /// </summary>
        public float broken = float.NaN;
        public bool playing = true;
        public string title = "Zone \"1\"";
        public Mood mood = Mood.Angry;
        public Vector2 start = new(1, 2);
        public Pounce.Host.Color tint = new(1, 0, 0, 0.5f);
        public GameObject? target;
        public Sprite? look;
        public GameObject? nothing;
        public List<int> scores = new() { 1, 2 };
        /// <summary>
        /// A list of numbers is dumped as an array, but this dictionary and the delegate below must
        /// not appear at all.
        /// </summary>
        public Dictionary<string, int> table = new();
        public Action? callback;
        /// <summary>
        /// Neither this private field nor the property that reads it shows up in the expected JSON.
        /// </summary>
        private int secret = 7;
        public int Secret => secret;
    }

    [Fact]
    public void Objects_show_their_place_and_game_components_their_plain_public_fields()
    {
        using var host = Pounce.Host.Testing.HeadlessHost.Create();
        var cat = host.CreateObject("Player New", new Vector3(1, 2, 0));
        cat.Tag = "Player";
        var body = cat.AddComponent<Body>();
        body.Velocity = new Vector2(3, -4);
        var target = host.CreateObject("Target");
        var sprite = target.AddComponent<Sprite>();
        var sample = cat.AddComponent<Sample>();
        sample.target = target;
        sample.look = sprite;
        var hidden = host.CreateObject("Hidden", parent: target);
        hidden.SetActive(false);
        host.Step(2);

        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered JSON, so this must finish before the stream is
        // read.
        using (var writer = new Utf8JsonWriter(stream)) StateDump.Write(host, writer);
        using var doc = JsonDocument.Parse(stream.ToArray());

        // ToDictionary throws on a repeated key, so the objects here need distinct paths. A
        // child's path joins its parent's with a slash, as in Target/Hidden.
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        var player = objects["Player New"];
        Assert.Equal("Player", player.GetProperty("tag").GetString());
        // The body has moved for two frames; the dump shows where it is now.
        Assert.Equal([cat.Position.X, cat.Position.Y, 0f], player.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal([body.Velocity.X, body.Velocity.Y], player.GetProperty("velocity").EnumerateArray().Select(v => v.GetSingle()));
        Assert.NotEqual(0f, body.Velocity.X);
        Assert.False(objects["Target/Hidden"].GetProperty("active").GetBoolean());
        // Engine parts (the body, the sprite) are not listed as components; the game's are.
        Assert.False(objects["Target"].TryGetProperty("components", out _));
        var fields = player.GetProperty("components").GetProperty("Sample");
        // Comparing raw text checks the order too: enabled comes first, then the fields as
        // declared. References to an object and to a component both come out as "Target", and the
        // enum as its name.
        Assert.Equal(
            """{"enabled":true,"jumps":3,"height":2.5,"broken":"NaN","playing":true,"title":"Zone \u00221\u0022","mood":"Angry","start":[1,2],"tint":[1,0,0,0.5],"target":"Target","look":"Target","nothing":null,"scores":[1,2]}""",
            fields.GetRawText());
    }
}
