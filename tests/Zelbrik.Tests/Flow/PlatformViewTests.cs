/*
 * Checks what the director and platform views promise their mediators: stacking order, the order
 * of opening and closing events, and which screens are open after start-up. The fade tests use the
 * loading view and collect events from both the view and the director's callbacks, so the sequence
 * between the two can be compared.
 */
using System.Collections.Generic;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Views;

namespace Zelbrik.Tests.Flow
{
    public class PlatformViewTests
    {
        /// <summary>
        /// Position among the container's children follows sort order, not the order in which the
        /// rig registers views: Wait is registered first but stands second to last, and Quit is
        /// last.
        /// </summary>
        [Fact]
        public void Views_stack_by_sort_order_in_the_start_up_registration_order()
        {
            var rig = new FlowRig();
            var names = new List<string>();
            for (int i = 0; i < rig.Container.ChildCount; i++)
            {
                names.Add(rig.Container.GetChild(i).GetComponent<View>().ViewType.ToString());
            }

            Assert.Equal(new[] { "Loading", "MainMenu", "Gameplay", "GameOver", "Settings", "HUD", "PieceCarrier", "TimeIsUp", "Pause", "Tutorial", "Wait", "Quit" }, names);
        }

        /// <summary>
        /// The node becomes active inside Open, but the opening event comes later, while alpha is
        /// still below 1. Code that runs right after Open therefore runs before the mediator has
        /// reacted.
        /// </summary>
        [Fact]
        public void Opening_shows_the_view_and_tells_its_mediator_after_open_returns_and_before_the_fade_ends()
        {
            var rig = new FlowRig();
            var view = rig.LoadingView;
            var order = new List<string>();
            view.OnViewOpening += () => order.Add("view opening at alpha " + (view.CanvasGroup.Alpha < 1f ? "<1" : "1"));

            rig.Director.Open(ViewEnum.Loading, () => order.Add("opened"));
            order.Add("open returned");
            Assert.True(view.Node.ActiveSelf);
            rig.Seconds(0.5f);

            Assert.Equal(new[] { "open returned", "view opening at alpha <1", "opened" }, order);
            Assert.Equal(1f, view.CanvasGroup.Alpha);
        }

        [Fact]
        public void A_view_without_a_fade_still_tells_its_mediator_before_it_reports_open()
        {
            var rig = new FlowRig();
            var view = rig.LoadingView;
            // A zero duration leaves no fade frames to carry the event, yet it must still come
            // before the callback.
            view.OpeningFadeDuration = 0f;
            var order = new List<string>();
            view.OnViewOpening += () => order.Add("view opening");

            rig.Director.Open(ViewEnum.Loading, () => order.Add("opened"));
            rig.Seconds(0.5f);

            Assert.Equal(new[] { "view opening", "opened" }, order);
        }

        /// <summary>
        /// Closing is the reverse of opening: the event is raised inside Close, while the node
        /// stays active until the fade has run and the callback fires.
        /// </summary>
        [Fact]
        public void Closing_tells_the_mediator_at_once_and_hides_the_node_when_faded()
        {
            var rig = new FlowRig();
            var view = rig.LoadingView;
            rig.Director.Open(ViewEnum.Loading, null);
            rig.Seconds(0.5f);
            bool closing = false, closed = false;
            view.OnViewClosing += () => closing = true;

            rig.Director.Close(ViewEnum.Loading, () => closed = true);
            Assert.True(closing);
            Assert.True(view.Node.ActiveSelf);
            float took = rig.Until(() => closed);

            Assert.False(view.Node.ActiveSelf);
            Assert.InRange(took, 0.25f, 0.4f);
        }

        /// <summary>
        /// The piece carrier is opened by the rig's constructor and the main menu by Run; every
        /// other view type must be closed.
        /// </summary>
        [Fact]
        public void After_start_up_only_the_piece_carrier_and_then_the_main_menu_are_open()
        {
            var rig = new FlowRig();
            rig.AppMediator.Run();
            rig.Seconds(1f);

            foreach (ViewEnum id in System.Enum.GetValues(typeof(ViewEnum)))
            {
                bool expected = id == ViewEnum.PieceCarrier || id == ViewEnum.MainMenu;
                Assert.True(expected == rig.Director.IsViewOpen(id), id.ToString());
            }

            rig.PressBack();
            rig.Seconds(1f);
            // The quit screen is already open, so this second press must not open it again and the
            // count stays at 1.
            rig.PressBack();
            rig.Seconds(1f);
            Assert.Equal(1, rig.QuitView.Opens);
        }
    }
}
