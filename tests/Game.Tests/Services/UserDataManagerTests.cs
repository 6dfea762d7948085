/*
 * Checks that UserDataManager keeps typed values in the Prefs store, with the _UserData methods
 * putting an account prefix before the key and the plain methods using the key as given. The store
 * folder and the prefix are both static state, so the constructor sets them up afresh and Dispose
 * clears the prefix and removes the folder. Tests write through the manager, often call FromDisk
 * to drop the copy in memory, and then read back through the manager or straight from Prefs under
 * the full key. The direct reads pin the key layout on disk, so a changed suffix or separator
 * fails here even if the round trip still works.
 */
using System.Numerics;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that because
/// App.PersistentDataPath and the key prefix belong to the whole process.
/// </summary>
[Collection("World")]
public sealed class UserDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each InlineData row also gets a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public UserDataManagerTests()
    {
        App.PersistentDataPath = _dir;     // also makes the store reload from the (empty) folder
        UserDataManager.ClearUserKeyFix();
    }

    public void Dispose()
    {
        UserDataManager.ClearUserKeyFix();
        // A folder that can't be removed because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Drops what the store holds in memory, so the next read comes from the file on disk.</summary>
    private static void FromDisk() => Prefs.Reload();

    [Theory]
    [InlineData("7", "42", "hp", "7_42_hp")]
    [InlineData("1001", "0", "guide", "1001_0_guide")]
    [InlineData(null, null, "hp", "hp")]
    public void Per_account_keys_are_stored_behind_the_prefix(string? account, string? user, string key, string stored)
    {
        // The null row skips this call, so the prefix stays empty and "hp" is stored as "hp". With
        // account "7" and user "42" the key becomes "7_" + "42_" + "hp"; the address in the first
        // argument doesn't show up in it.
        if (account != null) UserDataManager.SetUserKeyFix("10.0.0.1", account, user!);
        UserDataManager.SetInt_UserData(key, 5);
        FromDisk();

        Assert.Equal(stored, UserDataManager.GetKey_UserData(key));
        // Reading Prefs under the literal key proves where the value lies, which a read through
        // the manager alone couldn't show.
        Assert.Equal(5, Prefs.GetInt(stored));
        Assert.True(UserDataManager.HasKey_UserData(key));
        Assert.Equal(5, UserDataManager.GetInt_UserData(key));
    }

    [Fact]
    public void After_clearing_the_prefix_per_account_reads_use_the_bare_key()
    {
        // This overload takes the ids as integers and must build the same prefix text as the
        // string one.
        UserDataManager.SetUserKeyFix(null, 7, 42);
        UserDataManager.SetInt_UserData("hp", 5);
        Assert.Equal("7_42_", UserDataManager.userKeyFix);

        UserDataManager.ClearUserKeyFix();
        // The 5 is still stored under "7_42_hp", but the lookup now goes to "hp", which doesn't
        // exist yet, so the default comes back.
        Assert.Equal(0, UserDataManager.GetInt_UserData("hp"));
        Assert.Equal(3, UserDataManager.GetInt_UserData("hp", 3));
        // With no prefix, a plain write and a per-account read meet at the same key. The value
        // under "7_42_hp" is untouched by it, as the last assert shows.
        UserDataManager.SetInt("hp", 9);
        Assert.Equal(9, UserDataManager.GetInt_UserData("hp"));
        Assert.Equal(5, UserDataManager.GetInt("7_42_hp"));
    }

    [Fact]
    public void Every_write_and_removal_is_on_disk_when_the_call_returns()
    {
        UserDataManager.SetInt("i", 1);
        UserDataManager.SetFloat("f", 2.5f);
        UserDataManager.SetString("s", "three");
        // No save is called between the writes and this reload, so the values can only come back
        // if the setters put them on disk themselves.
        FromDisk();
        Assert.Equal(1, UserDataManager.GetInt("i"));
        Assert.Equal(2.5f, UserDataManager.GetFloat("f"));
        Assert.Equal("three", UserDataManager.GetString("s"));

        UserDataManager.DeleteKey("i");
        // The removal gets its own reload; without it the check would only show that the key had
        // left memory.
        FromDisk();
        Assert.False(UserDataManager.HasKey("i"));

        UserDataManager.DeleteAll();
        FromDisk();
        Assert.False(UserDataManager.HasKey("s"));
        Assert.Equal("dflt", UserDataManager.GetString("s", "dflt"));
    }

    [Fact]
    public void The_store_is_typed_and_missing_keys_give_the_defaults()
    {
        UserDataManager.SetString("k", "5");
        // The text "5" isn't parsed as a number. A key holding another type counts as missing for
        // the typed getter, which gives the caller's default, or 0 when none is passed.
        Assert.Equal(7, UserDataManager.GetInt("k", 7));
        Assert.Equal(0f, UserDataManager.GetFloat("k"));
        Assert.Equal(1.5f, UserDataManager.GetFloat("none", 1.5f));
        Assert.Equal(string.Empty, UserDataManager.GetString("none"));
        Assert.Equal(4f, UserDataManager.GetFloat_UserData("none", 4f));
        Assert.Equal(string.Empty, UserDataManager.GetString_UserData("none"));
        Assert.Equal("d", UserDataManager.GetString_UserData("none", "d"));
    }

    [Fact]
    public void Integer_array_encoding_and_its_round_trip()
    {
        UserDataManager.SetUserKeyFix(null, "7", "42");
        // An array is spread over several keys: prefix, name, "IntArray" and the index for each
        // element, and the same key without an index for the count. Here { 4, 5 } gives
        // "7_42_aIntArray0" = 4, "7_42_aIntArray1" = 5 and "7_42_aIntArray" = 2.
        UserDataManager.SetIntArray_UserData("a", new[] { 4, 5 });
        FromDisk();

        Assert.Equal(4, Prefs.GetInt("7_42_aIntArray0"));
        Assert.Equal(5, Prefs.GetInt("7_42_aIntArray1"));
        Assert.Equal(2, Prefs.GetInt("7_42_aIntArray"));
        Assert.Equal(new[] { 4, 5 }, UserDataManager.GetIntArray_UserData("a"));
    }

    [Fact]
    public void Float_and_string_array_encodings()
    {
        UserDataManager.SetUserKeyFix(null, "1", "2");
        UserDataManager.SetFloatArray_UserData("f", new[] { 0.5f, -2f, 3.25f });
        // The empty text in the middle must come back as "" and keep its place, so that "zz" stays
        // at index 2.
        UserDataManager.SetStringArray_UserData("s", new[] { "x", "", "zz" });
        FromDisk();

        Assert.Equal(3, Prefs.GetInt("1_2_fFloatArray"));
        Assert.Equal(-2f, Prefs.GetFloat("1_2_fFloatArray1"));
        Assert.Equal(3, Prefs.GetInt("1_2_sStringArray"));
        Assert.Equal("zz", Prefs.GetString("1_2_sStringArray2"));
        Assert.Equal(new[] { 0.5f, -2f, 3.25f }, UserDataManager.GetFloatArray_UserData("f"));
        Assert.Equal(new[] { "x", "", "zz" }, UserDataManager.GetStringArray_UserData("s"));
    }

    [Fact]
    public void Arrays_never_written_read_as_one_default_element()
    {
        // A missing count isn't treated as zero: the result has one element holding the type's
        // default, so its Length is 1 for a name that was never saved. For text that element is
        // null, not "".
        Assert.Equal(new[] { 0 }, UserDataManager.GetIntArray_UserData("never"));
        Assert.Equal(new[] { 0f }, UserDataManager.GetFloatArray_UserData("never"));
        Assert.Equal(new string?[] { null }, UserDataManager.GetStringArray_UserData("never"));
    }

    [Fact]
    public void A_stored_count_of_zero_gives_an_empty_number_array_but_one_absent_text()
    {
        // The three arrays can share the name "e" because the type is part of each key. A stored
        // count of 0 gives empty number arrays, while the text array reads just as if it had never
        // been written.
        UserDataManager.SetIntArray_UserData("e", Array.Empty<int>());
        UserDataManager.SetFloatArray_UserData("e", Array.Empty<float>());
        UserDataManager.SetStringArray_UserData("e", Array.Empty<string>());
        Assert.Empty(UserDataManager.GetIntArray_UserData("e"));
        Assert.Empty(UserDataManager.GetFloatArray_UserData("e"));
        Assert.Equal(new string?[] { null }, UserDataManager.GetStringArray_UserData("e"));
    }

    [Fact]
    public void Deleting_an_array_keeps_its_count_so_it_reads_back_as_zeros()
    {
        UserDataManager.SetIntArray_UserData("a", new[] { 4, 5 });
        UserDataManager.SetStringArray_UserData("t", new[] { "p", "q" });
        // Deleting removes the element keys but not the count. The later read still sees a count
        // of 2, finds neither element and fills both places with the getter's default, giving { 0,
        // 0 } for numbers and { "", "" } for text.
        UserDataManager.DeleteIntArray_UserData("a");
        UserDataManager.DeleteStringArray_UserData("t");
        FromDisk();

        Assert.False(UserDataManager.HasKey_UserData("aIntArray0"));
        Assert.True(UserDataManager.HasKey_UserData("aIntArray"));
        Assert.Equal(new[] { 0, 0 }, UserDataManager.GetIntArray_UserData("a"));
        Assert.Equal(new[] { "", "" }, UserDataManager.GetStringArray_UserData("t"));
    }

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Booleans_are_read_from_their_text(string? stored, bool expected)
    {
        // The null row writes nothing and so covers a missing key. Of the stored texts, only
        // "true" counts as true, with case and surrounding spaces ignored; "1" and "yes" read as
        // false.
        if (stored != null) UserDataManager.SetString_UserData("b", stored);
        Assert.Equal(expected, UserDataManager.GetBool_UserData("b"));
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void Booleans_are_stored_as_text(bool value, string text)
    {
        UserDataManager.SetUserKeyFix(null, "3", "4");
        UserDataManager.SetBool_UserData("flag", value);
        // The value must be fetched as a string, since the store is typed and an integer read of
        // this key would give only the default.
        Assert.Equal(text, Prefs.GetString("3_4_flag"));
        Assert.Equal(value, UserDataManager.GetBool_UserData("flag"));
    }

    [Fact]
    public void Vectors_and_quaternions_use_one_float_key_per_component()
    {
        UserDataManager.SetUserKeyFix(null, "7", "42");
        UserDataManager.SetVector2_UserData("v", new Vector2(1, 2));
        UserDataManager.SetVector3_UserData("p", new Vector3(3, 4, 5));
        UserDataManager.SetQuaternion_UserData("q", new Quaternion(0.1f, 0.2f, 0.3f, 0.4f));
        FromDisk();

        // One component of each kind is read directly to pin the suffixes, such as "Vector2Y"
        // after the name; the round trips below cover the other components.
        Assert.Equal(2f, Prefs.GetFloat("7_42_vVector2Y"));
        Assert.Equal(5f, Prefs.GetFloat("7_42_pVector3Z"));
        Assert.Equal(0.4f, Prefs.GetFloat("7_42_qQuaternionW"));
        Assert.Equal(new Vector2(1, 2), UserDataManager.GetVector2_UserData("v"));
        Assert.Equal(new Vector3(3, 4, 5), UserDataManager.GetVector3_UserData("p"));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), UserDataManager.GetQuaternion_UserData("q"));

        UserDataManager.DeleteVector3_UserData("p");
        UserDataManager.DeleteQuaternion_UserData("q");
        UserDataManager.DeleteVector2_UserData("v");
        Assert.False(UserDataManager.HasKey_UserData("pVector3X"));
        Assert.Equal(Vector3.Zero, UserDataManager.GetVector3_UserData("p"));
        // Every deleted component falls back to 0, so the result is (0, 0, 0, 0) and not the
        // identity rotation (0, 0, 0, 1). Code that needs a usable rotation has to check for the
        // key first.
        Assert.Equal(new Quaternion(0, 0, 0, 0), UserDataManager.GetQuaternion_UserData("q"));
        Assert.Equal(Vector2.Zero, UserDataManager.GetVector2_UserData("v"));
    }
}
