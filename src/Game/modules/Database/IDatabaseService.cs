using System.Linq.Expressions;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Named collections of typed records in the local database file. Every <c>blockName</c> is a collection name;
/// the empty name selects "customers". Except <see cref="ClearData()"/>, every operation first reopens a closed
/// database. Errors of the database itself (an id that already exists, a record type without id) reach the caller.
/// </summary>
public interface IDatabaseService
{
    /// <summary>Drops every collection; nothing while the database is closed.</summary>
    void ClearData();

    /// <summary>Drops one collection; nothing while closed or for an empty name.</summary>
    void ClearData(string blockName);

    /// <summary>Inserts under a new id (the record's own id member, or one the database makes); true when it got one.</summary>
    bool InsertData<T>(T data, string blockName = "");

    /// <summary>Inserts under the id <paramref name="key"/>.</summary>
    void InsertData<T>(string key, T data, string blockName = "");

    /// <summary>Inserts every record; the number inserted.</summary>
    int InsertData<T>(List<T> dataList, string blockName = "");

    /// <summary>Replaces the stored record with the same id; true when one was found.</summary>
    bool UpdateData<T>(T data, string blockName = "");

    /// <summary>Replaces the record stored under <paramref name="key"/>; true when one was found.</summary>
    bool UpdateData<T>(string key, T data, string blockName = "");

    /// <summary>Replaces each record; the number replaced.</summary>
    int UpdateData<T>(List<T> dataList, string blockName = "");

    /// <summary>Deletes the record stored under <paramref name="key"/>; true when one was deleted.</summary>
    bool DeleteData(string key, string blockName = "");

    /// <inheritdoc cref="DeleteData(string, string)"/>
    bool DeleteData<T>(string key, string blockName = "");

    /// <summary>Deletes every record matching the query; the number deleted.</summary>
    int DeleteData<T>(Expression<Func<T, bool>> query, string blockName = "");

    /// <summary>Every record of the collection.</summary>
    IEnumerable<T> FindAllData<T>(string blockName = "");

    /// <summary>The records matching the query, at most <paramref name="limit"/> (use <see cref="int.MaxValue"/> for all).</summary>
    IEnumerable<T> FindData<T>(Expression<Func<T, bool>> query, int limit, string blockName = "");

    /// <summary>The first record matching the query, or the default.</summary>
    T? FindData<T>(Expression<Func<T, bool>> query, string blockName = "");

    /// <summary>The number of records.</summary>
    int Count(string blockName = "");

    /// <inheritdoc cref="Count(string)"/>
    int Count<T>(string blockName = "");

    /// <summary>The number of records matching the query.</summary>
    int Count<T>(Expression<Func<T, bool>> query, string blockName = "");
}
