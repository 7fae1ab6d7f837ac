using Brasshold.Engine;

namespace Brasshold.Core;

/// <summary>
/// The maker's developer account, shipped as data (data/account.json). Each record's
/// <see cref="Accounts.value"/> has a fixed meaning by position; see the index constants.
/// </summary>
[SharedAsset]
public class AccountBase
{
    public enum AccountName : int
    {
        Quillmoor = 0,
    }

    public sealed class Accounts
    {
        public AccountName code;
        public string[] value;

        public Accounts(AccountName code, string[] value)
        {
            this.code = code;
            this.value = value;
        }
    }

    public const int PackagePatternIndex = 0;
    public const int PublisherIndex = 1;
    public const int HashtagIndex = 2;
    public const int ColourIndex = 3;
    public const int PrivacyPolicyIndex = 4;
    public const int ValueCount = 5;

    public AccountName accountName;

    /// <summary>The app's page in the store (an https address): the share link and where a high rating goes.</summary>
    public string urlAppMarket = "ссылка на аппу";

    /// <summary>The publisher's page in the store (an https address), behind the "more" button.</summary>
    public string urlPublisher = "";

    // The policy link is left empty here on purpose: it is a setting of the shipped file.
    public Accounts[] accounts =
    [
        new(AccountName.Quillmoor, ["com.quillmoor.*", "Quillmoor", "#quillmoor", "white", ""]),
    ];

    /// <summary>The record of <see cref="accountName"/>, or (with an error, every call) the first one.</summary>
    public Accounts GetAccounts()
    {
        for (var i = 0; i < accounts.Length; i++)
            if (accounts[i].code == accountName) return accounts[i];
        GameEngine.Require().Log.Error("Не заданн аккаунт");
        return accounts[0];
    }
}
