/*
 * Checks how AccountBase.GetAccounts picks a record: it returns the first one whose code equals
 * accountName, and when none matches it logs an error and falls back to the first record in the
 * array. The log is compared as well as the result, because the fallback alone would look like a
 * normal answer.
 */
using Brasshold.Core;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;

namespace Brasshold.Tests.core;

public class AccountBaseTests
{
    [Fact]
    public void A_new_asset_answers_its_one_record_silently()
    {
        using var world = TestWorld.Create();
        var ab = new AccountBase();
        var record = ab.GetAccounts();
        Assert.Same(ab.accounts[0], record);
        Assert.Equal(AccountBase.AccountName.Quillmoor, record.code);
        Assert.Equal("Quillmoor", record.value[AccountBase.PublisherIndex]);
        Assert.Equal(AccountBase.ValueCount, record.value.Length);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void An_account_without_a_record_logs_on_every_call_and_the_first_record_serves()
    {
        using var world = TestWorld.Create();
        // Both records carry Quillmoor while the asset asks for the cast value 3, which neither
        // has, so the lookup falls back to accounts[0].
        var first = new AccountBase.Accounts(AccountBase.AccountName.Quillmoor, ["a", "First", "#a", "white", "https://a.example/p"]);
        var ab = new AccountBase
        {
            accountName = (AccountBase.AccountName)3,
            accounts = [first, new AccountBase.Accounts(AccountBase.AccountName.Quillmoor, ["b", "Second", "#b", "white", "https://b.example/p"])],
        };
        Assert.Same(first, ab.GetAccounts());
        // The repeated call must log again, which gives the two equal entries expected below.
        Assert.Same(first, ab.GetAccounts());
        var error = new LogEntry(LogLevel.Error, "Не заданн аккаунт");
        Assert.Equal(new[] { error, error }, world.Log.Entries);
    }

    [Fact]
    public void With_two_records_of_the_code_the_first_in_array_order_wins()
    {
        using var world = TestWorld.Create();
        // The record with code 9 sits at index 0, so merely taking the first entry would give
        // Other. Matching the default account name skips it and stops at First, before Second is
        // reached.
        var ab = new AccountBase
        {
            accounts =
            [
                new((AccountBase.AccountName)9, ["x", "Other", "#x", "white", "https://x.example/p"]),
                new(AccountBase.AccountName.Quillmoor, ["a", "First", "#a", "white", "https://a.example/p"]),
                new(AccountBase.AccountName.Quillmoor, ["b", "Second", "#b", "white", "https://b.example/p"]),
            ],
        };
        Assert.Equal("First", ab.GetAccounts().value[AccountBase.PublisherIndex]);
        Assert.Empty(world.Log.Entries);
    }
}
