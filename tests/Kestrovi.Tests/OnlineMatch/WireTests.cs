/*
 * Tests the messages that online play sends and the limits they must keep. Messages are passed
 * through JSON or MessagePack and back, then compared with what went in; floats travel as their
 * uint bit patterns, which is why nearly every value here goes through Bits.Of. Strikes built from
 * one legal sample are then handed to Limits.CheckStrike, which answers null for a legal strike or
 * a reason. The remaining tests compare the numbers in Limits with the game's own constants and
 * check the form of match codes. No state is shared but the read-only JSON options.
 */
using System.Text.Json;
using Kestrovi.Online.Wire;

namespace Kestrovi.Tests.OnlineMatch;

public class WireTests
{
    // SignalR's JSON protocol writes camel-case names with the web defaults; numbers must survive it to the bit.
    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The value is written to text and read back with the same options, giving a new object; a
    /// member the serialiser skips comes back at its default, which the callers' checks against
    /// fixed values then catch.
    /// </summary>
    static T RoundTrip<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value, JSON), JSON);

    // The game's own form: MessagePack with the messages' numbered fields.
    static T Binary<T>(T value) => MessagePack.MessagePackSerializer.Deserialize<T>(MessagePack.MessagePackSerializer.Serialize(value, WireFormat.Options), WireFormat.Options);

    /// <summary>
    /// Patterns are compared as integers because floats would hide a loss: as floats -0 equals 0,
    /// while 0x80000000 and 0 differ.
    /// </summary>
    public static TheoryData<uint> EdgeFloats => new()
    {
        0x7FC00000, // quiet NaN
        0x7FC00001, // NaN with a payload
        0xFFC00000, // negative NaN
        0x7F800000, 0xFF800000, // ±infinity
        0x80000000, // -0
        0x00000001, 0x007FFFFF, 0x80000001, // the smallest and largest subnormals, a negative one
        0x00800000, // the smallest normal
        0x7F7FFFFF, 0xFF7FFFFF, // ±float.MaxValue
        0x3F800000, 0x3DCCCCCD, // 1 and the nearest float to 0.1, which decimal text of few digits would not bring back
    };

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void A_strike_and_an_aim_cross_the_wire_bit_for_bit(uint bits)
    {
        // The large numbers are ones a double cannot hold: 0x8000000000000001 needs 64 significant
        // bits and a double has 53, so a reader going through double would lose the last bit.
        var s = new Strike { ShotNo = int.MaxValue, BaseHash = ulong.MaxValue, InHand = true, PlaceX = bits, PlaceY = bits, PlaceZ = bits, RotX = bits, RotY = bits, RotZ = bits, RotW = bits, Power = bits, SpinX = bits, SpinY = bits, Prediction = 0x8000000000000001 };
        foreach (var back in new[] { RoundTrip(s), Binary(s) })
        {
            // Comparing the texts covers members not named below, such as ShotNo and InHand. A
            // member missing from both texts would still pass, so the checks that follow compare
            // with the values put in.
            Assert.Equal(JsonSerializer.Serialize(s, JSON), JsonSerializer.Serialize(back, JSON));
            foreach (var v in new[] { back.PlaceX, back.PlaceY, back.PlaceZ, back.RotX, back.RotY, back.RotZ, back.RotW, back.Power, back.SpinX, back.SpinY })
                Assert.Equal(bits, v);
            Assert.Equal(ulong.MaxValue, back.BaseHash);
            Assert.Equal(0x8000000000000001, back.Prediction);
        }
        // Here the pattern also becomes a float and returns to a uint, so a NaN has to keep its
        // sign and payload through the float form too.
        Assert.Equal(bits, Bits.Of(Bits.F(RoundTrip(new Aim { Power = bits }).Power)));
        var aim = new Aim { ShotNo = 7, RotX = bits, RotY = bits, RotZ = bits, RotW = bits, Power = bits, SpinX = bits, SpinY = bits, InHand = true, PlaceX = bits, PlaceZ = bits };
        Assert.Equal(JsonSerializer.Serialize(aim, JSON), JsonSerializer.Serialize(Binary(aim), JSON));
    }

    [Fact]
    public void Ends_and_their_catch_up_keep_every_field()
    {
        // The values differ from field to field where they can, and include a zero hash, a
        // negative score and the largest ulong, so swapped fields or a narrowed type show up.
        var end = new ShotDone { ShotNo = 41, Steps = 462, TableHash = 0, MatchHash = ulong.MaxValue, NextShooter = 1, Hand = HandArea.D, Score0 = -7, Score1 = 147, Racks0 = 2, Racks1 = 3, RackOver = true, MatchOver = true, Winner = 1 };
        var c = new CatchUp
        {
            Start = new MatchStart { MatchId = "m1", Rules = new MatchRules { Game = OnlineGame.Snooker, Racks = 5, Reds = 6, ShotClock = 0 }, Seats = new[] { new SeatInfo { PlayerId = "ABCDEFGH12", Name = "Ann", Avatar = 3, Connected = true } }, Breaker = 1, Seed = ulong.MaxValue - 1 },
            Ends = new[] { new Agreed { End = end, Resync = true, Snapshot = "AAEC", ClockMs = 45000 } },
            Shots = new[] { new Stamped { ShotNo = 41, Seat = 1, TimeFoul = true, ServerTimeMs = long.MinValue } },
        };
        foreach (var back in new[] { RoundTrip(c), Binary(c) })
        {
            // SameEnd is asked as well as the text comparison, since it is the messages' own test
            // of whether two ends agree.
            Assert.True(end.SameEnd(back.Ends[0].End));
            Assert.Equal(JsonSerializer.Serialize(c, JSON), JsonSerializer.Serialize(back, JSON));
            Assert.Equal(ulong.MaxValue - 1, back.Start.Seed);
            Assert.Equal(OnlineGame.Snooker, back.Start.Rules.Game);
        }
    }

    /// <summary>
    /// Every message goes in the binary form as an array of numbered fields: one left without them would still cross,
    /// as a map of its field names, at several times the bytes (the aim stream runs ten times a second).
    /// </summary>
    [Fact]
    public void Every_message_is_written_as_numbered_fields()
    {
        // Static classes are both abstract and sealed to reflection, so this leaves them out, and
        // IsClass drops the enums. A public class added to this assembly is therefore held to the
        // message rules below.
        var types = typeof(Strike).Assembly.GetExportedTypes().Where(t => t.IsClass && !(t.IsAbstract && t.IsSealed)).ToArray();
        // Guards the loop: with a filter that let nothing through, it would pass without checking
        // a type.
        Assert.Contains(typeof(Aim), types);
        foreach (var t in types)
        {
            Assert.True(t.GetCustomAttributes(typeof(MessagePack.MessagePackObjectAttribute), false).Length == 1, t.Name + " has no MessagePackObject");
            // Properties marked IgnoreMember are not sent, so they need no key and are left out of
            // the count.
            var keys = t.GetProperties().Where(p => !Attribute.IsDefined(p, typeof(MessagePack.IgnoreMemberAttribute)))
                .Select(p => (p.Name, key: (MessagePack.KeyAttribute)Attribute.GetCustomAttribute(p, typeof(MessagePack.KeyAttribute)))).ToArray();
            // A Key attribute may hold a name instead of a number; IntKey is then null and the
            // property fails here.
            Assert.All(keys, k => Assert.True(k.key?.IntKey != null, $"{t.Name}.{k.Name} has no numbered key"));
            // The numbers must run from 0 without gap or repeat: three properties keyed 0, 1 and 3
            // fail against 0, 1, 2.
            Assert.Equal(Enumerable.Range(0, keys.Length), keys.Select(k => k.key.IntKey.Value).OrderBy(x => x));
        }
        // An aim as the game streams it, with SignalR's framing: a fifth of what the JSON protocol writes.
        var hub = new Microsoft.AspNetCore.SignalR.Protocol.MessagePackHubProtocol(Microsoft.Extensions.Options.Options.Create(
            new Microsoft.AspNetCore.SignalR.MessagePackHubProtocolOptions { SerializerOptions = WireFormat.Options }));
        var aim = new Microsoft.AspNetCore.SignalR.Protocol.InvocationMessage(Calls.ON_AIM, new object[]
            { new Aim { ShotNo = 12, RotY = Bits.Of(0.3f), RotW = Bits.Of(-0.95f), Power = Bits.Of(0.6f), SpinX = Bits.Of(-0.1f), SpinY = Bits.Of(0.2f) } });
        // MessagePack writes a uint above 65535 in five bytes, so the five floats set here take
        // 25, leaving at most 25 for the call's name, the framing and the other fields.
        Assert.InRange(hub.GetMessageBytes(aim).Length, 20, 50);
    }

    /// <summary>
    /// Builds a new legal strike on each call, so a change made for one row cannot reach another.
    /// The spin lies on the unit circle, 0.36 + 0.64 = 1; raising SpinX to 0.7 gives 1.13, which is
    /// refused.
    /// </summary>
    static Strike Good(Action<Strike> change = null)
    {
        // Equal Y and W parts of √0.5 make a unit rotation about the upright axis, so the cue is
        // level; an X part tilts it, and a W of 2 breaks the unit length.
        float half = MathF.Sqrt(0.5f);
        var s = new Strike { ShotNo = 1, RotY = Bits.Of(half), RotW = Bits.Of(half), Power = Bits.Of(0.5f), SpinX = Bits.Of(0.6f), SpinY = Bits.Of(-0.8f) };
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// The columns are a label, the strike, where the cue ball may be placed, and a part of the
    /// expected reason, null meaning accepted. Many rows stand on either side of a limit: power 1
    /// passes and the next float above it fails, x 11.5 is on the bed and 11.6 is off it.
    /// </summary>
    public static TheoryData<string, Strike, HandArea, string> Strikes => new()
    {
        { "plain", Good(), HandArea.None, null },
        { "full power", Good(s => s.Power = Bits.Of(1f)), HandArea.None, null },
        { "weakest stroke", Good(s => s.Power = Bits.Of(0.01f)), HandArea.None, null },
        { "zero power", Good(s => s.Power = 0), HandArea.None, "power" },
        { "-0 power", Good(s => s.Power = 0x80000000), HandArea.None, "power" },
        { "over full", Good(s => s.Power = Bits.Of(1.0000001f)), HandArea.None, "power" },
        { "NaN power", Good(s => s.Power = 0x7FC00000), HandArea.None, "power" },
        { "infinite aim", Good(s => s.RotW = 0x7F800000), HandArea.None, "aim" },
        { "tilted cue", Good(s => s.RotX = Bits.Of(0.01f)), HandArea.None, "level" },
        { "not a rotation", Good(s => s.RotW = Bits.Of(2f)), HandArea.None, "rotation" },
        { "spin off the ball", Good(s => s.SpinX = Bits.Of(0.7f)), HandArea.None, "spin" },
        { "subnormal spin", Good(s => s.SpinX = 1), HandArea.None, null },
        { "NaN spin", Good(s => s.SpinY = 0xFFC00000), HandArea.None, "spin" },
        { "placed without ball in hand", Good(s => { s.InHand = true; s.PlaceY = Bits.Of(13.95f); }), HandArea.None, "not in hand" },
        { "in hand, not placed", Good(), HandArea.Anywhere, "was not placed" },
        { "placed anywhere", Good(s => Place(s, 11.5f, 24.3f)), HandArea.Anywhere, null },
        { "off the bed", Good(s => Place(s, 11.6f, 0)), HandArea.Anywhere, "off the bed" },
        { "infinite place", Good(s => Place(s, float.NegativeInfinity, 0)), HandArea.Anywhere, "not a number" },
        { "behind the head string", Good(s => Place(s, 3, -20)), HandArea.BehindHeadString, null },
        { "past the head string", Good(s => Place(s, 3, -13)), HandArea.BehindHeadString, "head string" },
        { "in the D", Good(s => Place(s, 4.4f, -13.25f)), HandArea.D, null },
        { "outside the D", Good(s => Place(s, 4, -16)), HandArea.D, "the D" },
        { "snooker's D reaches the baulk line", Good(s => Place(s, 0, -12.9f)), HandArea.D, null },
        { "UK eight-ball's stops at its centre", Good(s => Place(s, 0, -12.9f)), HandArea.HalfD, "the D" },
        { "in UK eight-ball's D", Good(s => Place(s, -2, -14)), HandArea.HalfD, null },
        { "floating", Good(s => { Place(s, 0, -20); s.PlaceY = Bits.Of(15f); }), HandArea.Anywhere, "cloth" },
    };

    /// <summary>
    /// Marks the strike as placed and sets the height of a ball resting on the cloth. A row that
    /// wants another height must set PlaceY after this call, as "floating" does.
    /// </summary>
    static void Place(Strike s, float x, float z)
    {
        s.InHand = true;
        s.PlaceX = Bits.Of(x);
        s.PlaceY = Bits.Of(13.95f);
        s.PlaceZ = Bits.Of(z);
    }

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_strike_outside_the_games_limits_is_refused_with_a_reason(string name, Strike s, HandArea hand, string reason)
    {
        // The strike goes through JSON first, so the check sees NaN, infinity and -0 as a receiver
        // would.
        var got = Limits.CheckStrike(RoundTrip(s), hand);
        if (reason == null) Assert.True(got == null, name + ": " + got);
        else Assert.True(got != null && got.Contains(reason), $"{name}: expected \"{reason}\", got \"{got}\"");
    }

    [Fact]
    public void The_limits_are_the_games_own()
    {
        // The comparisons have no tolerance: a number changed on one side alone fails here, before
        // a stroke legal in the game can be refused online.
        Assert.Equal(Limits.MIN_POWER, MainScript.MIN_STRIKE_POWER);
        Assert.Equal(Limits.BALL_Y, TableGeometry.BALL_Y);
        Assert.Equal(Limits.BALL_Y, MainScript.CUEBALL_START_POS.Y);
        Assert.Equal(Limits.HEAD_Z, MainScript.CUEBALL_START_POS.Z);
        Assert.Equal(Limits.D_CENTRE_Z, MainScript.CUEBALL_START_POS.Z);
        Assert.Equal(Limits.BAULK_Z_SNOOKER, MainScript.CUEBALL_START_SNOOKER_POS.Z);
        Assert.Equal(Limits.D_RADIUS, MainScript.D_RADIUS);
        // The bound is for the ball's centre, which stops one radius short of the cushion's nose.
        Assert.Equal(Limits.PLAY_X, TableGeometry.NOSE_X - TableGeometry.BALL_RADIUS);
        Assert.Equal(Limits.PLAY_Z, TableGeometry.NOSE_Z - TableGeometry.BALL_RADIUS);
        Assert.Equal(Limits.ALPHABET, Kestrovi.Scores.Wire.UID_ALPHABET);
        // The two enums are matched by number, so inserting or reordering members in one of them
        // breaks the pairing.
        Assert.Equal((int)GAME_MODE.SNOOKER, (int)OnlineGame.Snooker);
        Assert.Equal((int)GAME_MODE.UK_EIGHT_BALL, (int)OnlineGame.UkEightBall);
        Assert.Equal((int)GAME_MODE.NINE_BALL, (int)OnlineGame.NineBall);
    }

    [Fact]
    public void Codes_are_six_signs_of_the_player_id_alphabet()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var c = Limits.NewCode();
            Assert.True(Limits.IsCode(c), c);
            seen.Add(c);
        }
        // A few repeats are tolerated: 200 codes must give at least 191 different ones.
        Assert.True(seen.Count > 190);
        // Normalising drops the spaces and the hyphen and raises the case. IsCode does none of
        // this, so typed text has to be normalised first.
        Assert.Equal("AB12CD", Limits.NormaliseCode(" ab1-2cd "));
        foreach (var bad in new[] { "AB12C", "AB12CDE", "AB12C0", "AB12CI", "AB12CO", "ab12cd", null })
            Assert.False(Limits.IsCode(bad), bad);
    }
}
