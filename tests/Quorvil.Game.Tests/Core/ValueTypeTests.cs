/*
 * Pins the text forms, conversions and equality of the small value types: currency, item ids,
 * vectors and quaternions. Each test builds values, converts them and compares, with no engine and
 * no shared state. Many rows sit on boundaries where rounding, sign or overflow changes the
 * result, so a failing row names the exact input that behaves differently.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Xunit;

namespace Quorvil.Game.Tests.Core;

public class ValueTypeTests
{
    /// <summary>
    /// Below one million the digits are written in full; from there the value is rounded to whole
    /// millions, and from 1,000,000,000 to whole billions. The unit is chosen before rounding, so
    /// 999,999,999 stays in millions and shows 1,000M. The negative rows are not shortened, even at
    /// long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(12345L, "12,345")]
    [InlineData(999_999L, "999,999")]
    [InlineData(-5L, "-5")]
    [InlineData(-2_500_000L, "-2,500,000")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(1_499_999L, "1M")]
    [InlineData(1_500_000L, "2M")]
    [InlineData(999_999_999L, "1,000M")]
    [InlineData(1_000_000_000L, "1B")]
    [InlineData(1_499_999_999L, "1B")]
    [InlineData(1_500_000_000L, "2B")]
    [InlineData(long.MaxValue, "9,223,372,037B")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Currency_text(long value, string expected)
    {
        Assert.Equal(expected, new Currency(value, Currency.Hardness.Hard).ToString());
    }

    [Fact]
    public void Currency_conversions()
    {
        Currency fromInt = 10;
        Assert.Equal(new Currency(10, Currency.Hardness.Soft), fromInt);
        Assert.Equal(-7L, (long)new Currency(-7, Currency.Hardness.Hard));
        Assert.Equal(-3L, new Currency(-3, Currency.Hardness.Soft).Value);
    }

    /// <summary>
    /// Spaces and plus signs are accepted around each part, a third part is ignored (3_1_9 gives 3
    /// and 1), and rarity numbers such as 9 and -1 pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("17_2", 17, 2)]
    [InlineData("3_0", 3, 0)]
    [InlineData("-4_1", -4, 1)]
    [InlineData(" 17 _ 2 ", 17, 2)]
    [InlineData("+5_+1", 5, 1)]
    [InlineData("3_1_9", 3, 1)]
    [InlineData("17_9", 17, 9)]
    [InlineData("2147483647_-1", int.MaxValue, -1)]
    public void ItemID_parses(string text, int number, int rarity)
    {
        var id = ItemID.Parse(text);
        Assert.Equal(new ItemID(number, (ItemRarity)rarity), id);
        // Round trip: the text written back must parse to the same id, even when the input had
        // spaces or an extra part.
        Assert.Equal(id, ItemID.Parse(id.ToString()));
    }

    /// <summary>
    /// Parse tells malformed text from numbers outside the int range: 2147483648 is one past
    /// int.MaxValue and overflows. TryParse must return false for both kinds.
    /// </summary>
    [Theory]
    [InlineData("17", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("a_2", typeof(FormatException))]
    [InlineData("17_", typeof(FormatException))]
    [InlineData("17_x", typeof(FormatException))]
    [InlineData("1.5_2", typeof(FormatException))]
    [InlineData("2147483648_0", typeof(OverflowException))]
    [InlineData("1_99999999999", typeof(OverflowException))]
    public void ItemID_refuses(string text, Type failure)
    {
        Assert.Throws(failure, () => ItemID.Parse(text));
        Assert.False(ItemID.TryParse(text, out _));
    }

    [Fact]
    public void ItemID_text_and_equality()
    {
        Assert.Equal("17_2", new ItemID(17, ItemRarity.Rare).ToString());
        Assert.Equal("-4_1", new ItemID(-4, ItemRarity.Uncommon).ToString());
        Assert.NotEqual(new ItemID(17, ItemRarity.Rare), new ItemID(17, ItemRarity.Epic));
        Assert.True(new ItemID(17, ItemRarity.Rare) != new ItemID(17, ItemRarity.Epic));
        // The two ids are built by different routes, so one element in the set shows that equal
        // ids also share a hash code.
        var set = new HashSet<ItemID> { new(17, ItemRarity.Rare), ItemID.Parse("17_2") };
        Assert.Single(set);
    }

    [Theory]
    [InlineData(0.5f, 1.5f, -2.5f, 0, 2, -2)]
    [InlineData(2.5f, -0.5f, -1.5f, 2, 0, -2)]
    [InlineData(0.49f, 0.51f, 3.5f, 0, 1, 4)]
    [InlineData(-0.51f, 1.0000001f, 7f, -1, 1, 7)]
    public void ToVector3Int_rounds_halves_to_even(float x, float y, float z, int ex, int ey, int ez) =>
        Assert.Equal(new Vec3i(ex, ey, ez), ConvertUtil.ToVector3Int(new Vec3(x, y, z)));

    /// <summary>
    /// A space goes before each capital except at the start, so a run of capitals is split letter
    /// by letter.
    /// </summary>
    [Theory]
    [InlineData("LivingRoom", "Living Room")]
    [InlineData("HighTable", "High Table")]
    [InlineData("Bedroom", "Bedroom")]
    [InlineData("ABC", "A B C")]
    [InlineData("lowTable", "low Table")]
    [InlineData("", "")]
    public void AddSpacesBetweenUpper(string text, string expected) =>
        Assert.Equal(expected, ConvertUtil.AddSpacesBetweenUpper(text));

    [Fact]
    public void Serializable_records_copy_member_by_member()
    {
        // With a w of 2 this is not a unit quaternion, so a copy that normalised it would fail the
        // comparison.
        var q = new Quat(0.1f, 0.2f, 0.3f, 2f);
        Quat back = new SerializableQuaternion(q);
        Assert.Equal(q, back);
        Assert.Equal(new SerializableQuaternion(0, 0, 0, 0), default(SerializableQuaternion));
        Vec3 v = new SerializableVector3(new Vec3i(1, -2, 3));
        Assert.Equal(new Vec3(1, -2, 3), v);
    }
}
