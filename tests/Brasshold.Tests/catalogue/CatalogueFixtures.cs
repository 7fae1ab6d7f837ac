using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.catalogue;

/// <summary>Scenes holding the catalogue's components, with their data assets assigned as plain objects.</summary>
static class CatalogueFixtures
{
    public static DataBase Db(params (string id, int cost)[] items) =>
        new() { lockIdList = items.Select(i => new DataBase.LockElement(i.id, i.cost)).ToList() };

    /// <summary>The three items of a typical first run: free, rewarded video, 150 coins.</summary>
    public static DataBase ThreeItems() => Db(("free", 0), ("video", -1), ("paid", 150));

    public static Setting LoadSetting(TestWorld world, DataBase db, string objectName = "Setting")
    {
        Setting setting = null!;
        world.Load(() => setting = AddSetting(new SceneObject(objectName), db));
        return setting;
    }

    public static Setting AddSetting(SceneObject o, DataBase db)
    {
        var s = o.AddComponent<Setting>();
        s.db = db;
        s.ab = new AccountBase();
        return s;
    }
}
