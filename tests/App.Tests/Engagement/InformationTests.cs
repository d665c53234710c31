/*
 * Tests the recipe cards and the single detail panel they share through
 * ReceitaController.instance. Clicking a card, or calling its UpdateReceita, copies the card's
 * title, description and picture into that panel. The tests cover what happens to the shared
 * instance when a second panel appears or the scene is loaded again, and when InstrucoesURL
 * registers its own instance.
 */
using AppScenes;
using Engagement;
using Platform;

namespace App.Tests.Engagement;

public sealed class InformationTests : EngagementHost
{
    private ReceitaItem Card(string picture) => Named<ReceitaItem>("Card" + picture);

    /// <summary>
    /// Looked up on each use, so after a reload it gives the current panel. A test that needs the
    /// earlier one keeps it in a local.
    /// </summary>
    private ReceitaController Panel => ReceitaController.instance!;

    [Fact]
    public void Opening_one_card_then_another_shows_the_second_and_leaves_the_first_card_alone()
    {
        Load(InformationScene.Name);
        Assert.False(Panel.SceneObject.ActiveSelf);
        var a = Card("PaoDeQueijo");
        var b = Card("Moqueca");
        // Values are taken before the first click, to show later that filling the panel did not
        // write into the card's own widgets.
        var aTexts = (a.title!.Text, a.description!.Text, a.img!.Picture);

        Host.Click(a);
        Assert.True(Panel.SceneObject.ActiveInHierarchy);
        Assert.Equal("Pão de queijo", Panel.title!.Text);
        // The Back key closes the panel, and the frame after it lets that take effect before the
        // second card is clicked.
        Host.PressKey(Key.Back);
        Host.Step();
        Assert.False(Panel.SceneObject.ActiveSelf);
        Host.Click(b);

        Assert.Equal((b.title!.Text, b.description!.Text), (Panel.title!.Text, Panel.description!.Text));
        Assert.Same(b.img!.Picture, Panel.img!.Picture);
        Assert.Equal(aTexts, (a.title.Text, a.description.Text, a.img.Picture));
        Assert.NotSame(a.title, Panel.title);
    }

    [Fact]
    public void A_second_panel_in_the_scene_destroys_itself_and_cards_fill_the_first()
    {
        Load(InformationScene.Name);
        var first = Panel;
        var second = new SceneObject("SecondPanel").AddComponent<ReceitaController>();
        Host.Step();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, ReceitaController.instance);
        Card("Brigadeiro").UpdateReceita();
        Assert.Equal("Brigadeiro", first.title!.Text);
    }

    [Fact]
    public void A_panel_left_from_an_earlier_visit_does_not_keep_the_new_one_from_registering()
    {
        Load(InformationScene.Name);
        var old = Panel;
        // Leaving for another scene discards the panel, while the static instance can outlive it.
        // The new panel must still be able to take its place.
        Load(MainScene.Name);
        Host.Step();
        Load(InformationScene.Name);

        Assert.NotSame(old, Panel);
        Assert.False(Panel.SceneObject.IsDestroyed);
        Host.Click(Card("BoloDeFuba"));
        Assert.True(Panel.SceneObject.ActiveInHierarchy);
        Assert.Equal("Bolo de fubá", Panel.title!.Text);
    }

    [Fact]
    public void The_instructions_holder_becomes_the_shared_instance_before_its_first_frame()
    {
        var holder = new SceneObject("Instrucoes").AddComponent<InstrucoesURL>();
        // Adding the component is not enough to register it; that happens during the next step.
        Assert.NotSame(holder, InstrucoesURL.instance);
        Host.Step();
        Assert.Same(holder, InstrucoesURL.instance);
        Assert.Equal(("", ""), (holder.url0, holder.url1));
    }
}
