/*
 * Checks typed networked properties through Record, a component that reaches the same stored
 * values in two ways: by typed Read and Write, and by the word-level calls for each kind. The
 * first test writes one way and reads back the other, then swaps the direction. The second looks
 * at declaration alone, where an enumeration of the wrong size must be refused.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Session.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// A networked property declared with its value's type reads and writes the same words as the word-level calls:
/// an enumeration as its number, a float as its bits, a text cut to its capacity.
/// </summary>
public class TypedPropertyTests
{
    private enum Side { None = 0, White = 1, Black = 2 }

    /// <summary>
    /// Wide takes 8 bytes and Narrow 1, against the 4 of an Int32 and of Side.
    /// </summary>
    private enum Wide : long { One = 1 }

    private enum Narrow : byte { One = 1 }

    private sealed class Record : SharedComponent
    {
        public static readonly NetworkProperty<Side> SideProperty = NetworkProperty.Enum<Side>("side", 0);
        public static readonly NetworkProperty<float> TimeProperty = NetworkProperty.Single("time", 1);
        public static readonly NetworkProperty<int> CountProperty = NetworkProperty.Int32("count", 2);
        /// <summary>
        /// The last argument is the capacity: with 4, "Annabel" is stored as "Anna".
        /// </summary>
        public static readonly NetworkProperty<string> NameProperty = NetworkProperty.Text("name", 3, 4);
        /// <summary>
        /// Must stay below the four properties: static initializers run in textual order, and an
        /// array built earlier would hold nulls.
        /// </summary>
        private static readonly NetworkProperty[] properties = { SideProperty, TimeProperty, CountProperty, NameProperty };

        protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

        public Side side { get => Read(SideProperty); set => Write(SideProperty, value); }
        public float time { get => Read(TimeProperty); set => Write(TimeProperty, value); }
        public int count { get => Read(CountProperty); set => Write(CountProperty, value); }
        /// <summary>
        /// A method rather than a setter, because Write returns the text as stored and the test
        /// checks the cut.
        /// </summary>
        public string StoredName(string name) => Write(NameProperty, name);
        public string name => Read(NameProperty);

        public (int Side, float Time, int Count, string Name) Words
            => (ReadInt32(SideProperty), ReadSingle(TimeProperty), ReadInt32(CountProperty), ReadText(NameProperty));

        public void SetWords(int side, float time, int count, string name)
        {
            WriteInt32(SideProperty, side);
            WriteSingle(TimeProperty, time);
            WriteInt32(CountProperty, count);
            WriteText(NameProperty, name);
        }
    }

    [Fact]
    public void TypedProperties_ReadAndWriteTheWordsOfTheirKind()
    {
        var (driver, record) = Attached();

        var stored = driver.Get(() =>
        {
            record.side = Side.Black;
            // Exactly representable in binary, so comparing for equality is sound.
            record.time = -0.375f;
            record.count = int.MinValue;
            return record.StoredName("Annabel");
        });
        Assert.Equal("Anna", stored);
        Assert.Equal((2, -0.375f, int.MinValue, "Anna"), driver.Get(() => record.Words));

        // 7 names no member of Side, yet comes back as (Side)7, neither refused nor replaced. "Bo"
        // overwrites the longer "Anna" and nothing of the old text remains.
        driver.Do(() => record.SetWords(7, float.NaN, 42, "Bo"));
        Assert.Equal(((Side)7, 42, "Bo"), driver.Get(() => (record.side, record.count, record.name)));
        Assert.True(float.IsNaN(driver.Get(() => record.time)));
    }

    [Fact]
    public void EnumProperty_OfAnotherSize_IsRefusedWhenDeclared()
    {
        Assert.Throws<ArgumentException>(() => NetworkProperty.Enum<Wide>("wide", 0));
        Assert.Throws<ArgumentException>(() => NetworkProperty.Enum<Narrow>("narrow", 0));
        // An enumeration of Int32 size is accepted and takes one word of kind Int32.
        Assert.Equal((1, NetworkPropertyKind.Int32), (NetworkProperty.Enum<Side>("side", 5).Size, NetworkProperty.Enum<Side>("side", 5).Kind));
    }

    private static (AppDriver Driver, Record Record) Attached() => SingleSession.Attached<Record>("Record");
}
