using Dapper;

namespace Backend.Storage;

internal sealed class UserStore(Database db, TimeProvider time)
{
    private const string Columns = "id, name, email, email_key, password_hash, type, address, number, bairro, city, uf, cep, complemento, extra";

    public async Task<UserRow?> FindByEmailAsync(string email, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users WHERE email_key = @key", new { key = UserRow.KeyOf(email) });
    }

    public async Task<UserRow?> FindByIdAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users WHERE id = @id", new { id });
    }

    /// <summary>Adds the user; null when the e-mail is already registered.</summary>
    public async Task<long?> InsertAsync(UserRow u, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>(
            "INSERT INTO users (name, email, email_key, password_hash, type, address, number, bairro, city, uf, cep, complemento, extra, created_at) " +
            "VALUES (@Name, @Email, @Email_Key, @Password_Hash, @Type, @Address, @Number, @Bairro, @City, @Uf, @Cep, @Complemento, @Extra, @now) " +
            "ON CONFLICT (email_key) DO NOTHING RETURNING id",
            new { u.Name, u.Email, Email_Key = UserRow.KeyOf(u.Email), u.Password_Hash, u.Type, u.Address, u.Number, u.Bairro, u.City, u.Uf, u.Cep, u.Complemento, u.Extra, now = Clock.NowMs(time) });
    }

    /// <summary>Writes every column of the row; false when the new e-mail belongs to someone else.</summary>
    public async Task<bool> UpdateAsync(UserRow u, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var key = UserRow.KeyOf(u.Email);
        var taken = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_key = @key AND id <> @Id", new { key, u.Id });
        if (taken > 0) return false;
        try
        {
            var changed = await c.ExecuteAsync(
                "UPDATE users SET name = @Name, email = @Email, email_key = @key, password_hash = @Password_Hash, type = @Type, address = @Address, number = @Number, " +
                "bairro = @Bairro, city = @City, uf = @Uf, cep = @Cep, complemento = @Complemento, extra = @Extra WHERE id = @Id",
                new { u.Name, u.Email, key, u.Password_Hash, u.Type, u.Address, u.Number, u.Bairro, u.City, u.Uf, u.Cep, u.Complemento, u.Extra, u.Id });
            return changed == 1;
        }
        catch (System.Data.Common.DbException e) when (Database.IsUniqueViolation(e))
        {
            return false; // someone took the e-mail between the check and the update
        }
    }
}
