using System.Reflection;
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>
/// A member is written by reflection while it is new and through a compiled setter once it is used often:
/// what a write does, and how a bad one fails, must not depend on which of the two does it.
/// </summary>
public class SerializedMemberTests
{
    public enum Mood { Calm, Angry }

    public sealed class Holder
    {
        public int count;
        public float speed;
        public long big;
        public string? label;
        public object? anything;
        public int? maybe;
        public Mood mood;
    }

    public static TheoryData<string, object?, Type?> Writes => new()
    {
        { nameof(Holder.count), 7, null },
        { nameof(Holder.label), "crate", null },
        { nameof(Holder.label), null, null },
        { nameof(Holder.anything), 2.5f, null },
        { nameof(Holder.maybe), null, null },
        { nameof(Holder.maybe), 3, null },
        { nameof(Holder.mood), Mood.Angry, null },
        // reflection alone would take these (a zero, a widened number); the compiled setter refuses them
        { nameof(Holder.count), null, typeof(NullReferenceException) },
        { nameof(Holder.big), 5, typeof(InvalidCastException) },
        { nameof(Holder.speed), 1.5, typeof(InvalidCastException) },
        { nameof(Holder.label), 12, typeof(InvalidCastException) },
        { nameof(Holder.mood), 1, null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_does_the_same_while_the_member_is_new_and_once_it_is_compiled(string field, object? value, Type? fails)
    {
        var fresh = Member(field);
        var used = Member(field);
        var warm = new Holder();
        for (int i = 0; i < SerializedMember.CompileAfterUses * 2; i++) used.SetValue(warm, used.GetValue(warm));

        var outcomes = new[] { fresh, used }.Select(m =>
        {
            var h = new Holder();
            var e = Record.Exception(() => m.SetValue(h, value));
            return (failure: e?.GetType(), stored: typeof(Holder).GetField(field)!.GetValue(h));
        }).ToArray();

        Assert.Equal(fails, outcomes[0].failure);
        Assert.Equal(outcomes[0], outcomes[1]);
        if (fails is null) Assert.Equal(value is int n && field == nameof(Holder.mood) ? (Mood)n : value, outcomes[0].stored);
    }

    [Fact]
    public void Reads_and_writes_agree_across_the_switch_to_the_compiled_accessors()
    {
        var m = Member(nameof(Holder.count));
        var h = new Holder();
        for (int i = 0; i < SerializedMember.CompileAfterUses * 3; i++)
        {
            m.SetValue(h, i);
            Assert.Equal(i, h.count);
            Assert.Equal(i, m.GetValue(h));
        }
    }

    private static SerializedMember Member(string field) => new(typeof(Holder).GetField(field, BindingFlags.Instance | BindingFlags.Public)!);
}
