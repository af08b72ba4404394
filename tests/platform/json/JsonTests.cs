using Platform;

namespace Tests.Platform.Json;

public sealed class JsonTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheNodeReaderReadsACatalogueAndAnswersMissingPartsWithoutFailing()
    {
        var root = JsonTree.Parse("""
            { "sounds": [
                { "id": 0, "name": "bark", "short_name": "_0101", "Active": true },
                { "id": "1", "name": "meow", "Active": "False" },
                { "id": 2.9, "name": 7, "short_name": null, "Active": 1 }
            ] }
            """)!;
        var sounds = root["sounds"];
        Assert.True(sounds.IsArray);
        Assert.Equal(3, sounds.Count);
        Assert.Equal([0, 1, 2], sounds.Children.Select(s => s["id"].AsInt));
        Assert.Equal(["bark", "meow", "7"], sounds.Children.Select(s => s["name"].Text));
        Assert.Equal([true, false, true], sounds.Children.Select(s => s["Active"].AsBool));
        Assert.Equal(JsonKind.Missing, sounds[1]["short_name"].Kind);
        Assert.Equal(JsonKind.Null, sounds[2]["short_name"].Kind);
        Assert.Equal("", sounds[2]["short_name"].Text);

        // Chained look-ups through nothing stay nothing.
        Assert.True(root["faq"]["main_menu"][3]["title"].IsMissing);
        Assert.Equal(0, root["sounds"][9]["id"].AsInt);
        Assert.False(root["sounds"].IsObject);
        Assert.Equal(["sounds"], root.Keys);
    }

    [Theory]
    [InlineData("{ \"a\": ")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    // What the lazy node tree would throw on only at a look-up is refused at the parse.
    [InlineData("""{ "ticket": { "subject": 1, "subject": 2 } }""")]
    [InlineData("""{ "ticket": { "comment": "\ud83d" } }""")]
    [InlineData("""[ { "\udc00": 1 } ]""")]
    public void TextThatIsNotJsonGivesNoTreeAndALogLine(string? text)
    {
        Assert.Null(JsonTree.Parse(text));
        Assert.True(host.Logged("JSON: ", LogLevel.Error));
    }

    [Fact]
    public void AFilledTemplateIsWrittenWithEveryScalarAsText()
    {
        var template = JsonTree.Parse("""
            {"ticket":{"subject":"","priority":2,"urgent":false,"ratio":1.50,"tags":null,
             "requester":{"name":"","email":""},"custom_fields":[{"id":360001,"value":null},{"id":360002,"value":null}],"comment":""}}
            """)!;
        var ticket = template["ticket"];
        ticket["subject"] = "[CONSUMER] – Ann Lee <ann@example.org>";
        ticket["requester"]["name"] = "Ann Lee";
        ticket["custom_fields"][1]["value"] = "È \"quoted\"\n";
        ticket["comment"] = "Hi";
        ticket["custom_fields"][5]["value"] = "nowhere";
        ticket["missing"]["name"] = "nowhere";

        Assert.Equal(
            "{\"ticket\":{\"subject\":\"[CONSUMER] – Ann Lee <ann@example.org>\",\"priority\":\"2\",\"urgent\":\"false\",\"ratio\":\"1.50\",\"tags\":null," +
            "\"requester\":{\"name\":\"Ann Lee\",\"email\":\"\"},\"custom_fields\":[{\"id\":\"360001\",\"value\":null},{\"id\":\"360002\",\"value\":\"È \\\"quoted\\\"\\n\"}],\"comment\":\"Hi\"}}",
            template.ToJson());
        Assert.True(host.Logged("JSON: cannot set 'value' on a Missing", LogLevel.Warning));
    }

    public sealed class SoundSource
    {
        public int id = -1;
        public string name = "";
        public string short_name = "";
        public bool Active;
        public string Shown => short_name;
        public readonly int fixedValue = 3;
        [NonSerialized] public int scratch = 9;
    }

    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    [Fact]
    public void TheFieldWriterGivesTheRecordingListItsIndentedForm()
    {
        var list = new Wrapper<SoundSource> { Items = [new SoundSource { id = 0, name = "città", short_name = "città", Active = true }, new SoundSource { id = 2 }] };
        Assert.Equal(
            "{\n    \"Items\": [\n        {\n            \"id\": 0,\n            \"name\": \"città\",\n            \"short_name\": \"città\",\n            \"Active\": true\n        },\n" +
            "        {\n            \"id\": 2,\n            \"name\": \"\",\n            \"short_name\": \"\",\n            \"Active\": false\n        }\n    ]\n}",
            FieldJson.ToJson(list, prettyPrint: true).ReplaceLineEndings("\n"));
        Assert.Equal("{\n    \"Items\": []\n}", FieldJson.ToJson(new Wrapper<SoundSource>(), true).ReplaceLineEndings("\n"));
        Assert.Equal("{\"id\":-1,\"name\":\"\",\"short_name\":\"\",\"Active\":false}", FieldJson.ToJson(new SoundSource()));

        var back = FieldJson.FromJson<Wrapper<SoundSource>>(FieldJson.ToJson(list, true))!;
        Assert.Equal(["città", ""], back.Items.Select(s => s.name));
        Assert.Equal([0, 2], back.Items.Select(s => s.id));
    }

    [Fact]
    public void TheFieldReaderKeepsDefaultsForAbsentMembersAndRefusesWhatIsNoObject()
    {
        var s = FieldJson.FromJson<SoundSource>("{\"name\":\"x\",\"unknown\":[1,2]}")!;
        Assert.Equal((-1, "x", false), (s.id, s.name, s.Active));

        Assert.Null(FieldJson.FromJson<SoundSource>("{\"id\":\"many\"}"));
        Assert.Null(FieldJson.FromJson<SoundSource>("[1]"));
        Assert.Null(FieldJson.FromJson<SoundSource>(""));
        Assert.Equal("{}", FieldJson.ToJson(new[] { 1, 2 }));
        Assert.Equal(4, host.Errors.Count(e => e.Message.StartsWith("FieldJson:", StringComparison.Ordinal)));
    }
}
