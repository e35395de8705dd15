/*
 * Pins down how ObjectPool reuses records: last in first out, cleared on return, with a separate
 * capped list for each type. The pool is static, so it is emptied before and after every test. The
 * log capture distinguishes returns that are reported from those dropped in silence.
 */
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly LogCapture _log = new();

    public ObjectPoolTests() => ObjectPool.Clear();

    public void Dispose()
    {
        ObjectPool.Clear();
        _log.Dispose();
    }

    public class Rec : IBaseObject
    {
        public string? Value;
        /// <summary>
        /// Counts calls, so a test can tell that a rejected return still cleared the record.
        /// </summary>
        public int Cleared;
        public void Clear() { Value = null; Cleared++; }
    }

    public sealed class SubRec : Rec { }

    [Fact]
    public void Empty_pool_constructs_and_a_returned_record_comes_back_cleared()
    {
        var a = ObjectPool.GetInstance<Rec>();
        a.Value = "x";
        ObjectPool.ReturnInstance(a);
        var b = ObjectPool.GetInstance<Rec>();
        Assert.Same(a, b);
        Assert.Null(b.Value);
        // The only free record is already out as b, so this call has to construct a new one.
        Assert.NotSame(b, ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void Last_returned_is_first_taken()
    {
        var a = new Rec();
        var b = new Rec();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(b);
        Assert.Same(b, ObjectPool.GetInstance<Rec>());
        Assert.Same(a, ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void Returning_twice_logs_an_error_and_keeps_one_copy()
    {
        var a = new Rec();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(a);
        Assert.Equal(1, ObjectPool.Count(typeof(Rec)));
        Assert.Equal(new[] { "ReturnInstance Exists:type=Rec" }, _log.Of(LogKind.Error));
        // The duplicate is refused for the list, but Clear runs on it all the same, wiping a
        // record that already lies in the pool.
        Assert.Equal(2, a.Cleared);
    }

    [Fact]
    public void List_accepts_up_to_129_records_and_drops_the_130th_silently()
    {
        var recs = Enumerable.Range(0, 130).Select(_ => new Rec()).ToList();
        foreach (var r in recs) ObjectPool.ReturnInstance(r);
        Assert.Equal(129, ObjectPool.Count(typeof(Rec)));
        Assert.Empty(_log.Messages);
        // Index 128 is the 129th record and the last accepted; index 129 was dropped.
        Assert.Same(recs[128], ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void Explicit_type_keeps_its_own_list_and_null_return_is_ignored()
    {
        // The type argument selects both the list and the class to construct, while the generic
        // argument is only the static type of the result.
        var sub = ObjectPool.GetInstance<Rec>(typeof(SubRec));
        Assert.IsType<SubRec>(sub);
        ObjectPool.ReturnInstance(sub, typeof(SubRec));
        ObjectPool.ReturnInstance<Rec>(null);
        // Zero shows that neither the SubRec nor the null ended up in the Rec list.
        Assert.Equal(0, ObjectPool.Count(typeof(Rec)));
        Assert.Same(sub, ObjectPool.GetInstance<Rec>(typeof(SubRec)));
    }

    [Fact]
    public void Clear_by_type_and_clear_all_forget_free_records()
    {
        ObjectPool.ReturnInstance(new Rec());
        ObjectPool.ReturnInstance(new SubRec(), typeof(SubRec));
        // Clearing a base type leaves the lists of derived types alone.
        ObjectPool.Clear(typeof(Rec));
        Assert.Equal(0, ObjectPool.Count(typeof(Rec)));
        Assert.Equal(1, ObjectPool.Count(typeof(SubRec)));
        ObjectPool.Clear();
        Assert.Equal(0, ObjectPool.Count(typeof(SubRec)));
    }
}
