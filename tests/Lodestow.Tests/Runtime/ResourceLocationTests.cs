using KilnEngine;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

public sealed class ResourceLocationTests
{
    static ResourceLocation Bundle(string hash) =>
        new($"scripts_{hash}.bundle", "/aa/scripts.bundle", typeof(BundleProvider).FullName!, typeof(IAssetBundleResource), new BundleOptions { Hash = hash });

    static ResourceLocation Asset(ResourceLocation bundle) =>
        new("Assets/Scripts/Main.txt", "Assets/Scripts/Main.txt", typeof(BundledAssetProvider).FullName!, typeof(TextAsset), null, [bundle]);

    // Loads share an operation by location hash: a new build of the same bundle file must not be served by the open one.
    [Fact]
    public void Another_build_of_the_same_bundle_file_is_another_item_and_the_same_build_is_the_same()
    {
        Assert.NotEqual(Bundle("aaaa").Hash(typeof(object)), Bundle("bbbb").Hash(typeof(object)));
        Assert.NotEqual(Asset(Bundle("aaaa")).Hash(typeof(TextAsset)), Asset(Bundle("bbbb")).Hash(typeof(TextAsset)));
        Assert.Equal(Asset(Bundle("aaaa")).Hash(typeof(TextAsset)), Asset(Bundle("aaaa")).Hash(typeof(TextAsset)));
    }
}
