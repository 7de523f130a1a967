using System.Numerics;
using Trevanto.Engine.Input;
using Trevanto.Formats.Online;
using Trevanto.Game.Cards;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Writing in the chat on the online table: the keys are the chat's, Enter sends, long text stays in the field, the wheel scrolls.</summary>
public sealed class ChatInputTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void KeysTypedInTheChatNeverReachTheTableAndEnterSends()
    {
        using var pair = new SignedInPair(render: true, realGame: true);
        var (server, f, b) = pair;
        var (match, control) = f.openInvitation(b, "Berta");
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating && control.canManipulateCards), "not Anna's turn");
        var cards = f.world.findObjectOfType<CardManager>()!;
        var keys = f.world.findObjectOfType<KeyboardPlay>()!;

        // The chat open, the pointer resting on the first hand card: digits, arrows and Enter write and send.
        control.showChatMessages();
        var chat = ChatManager.Instance!;
        Assert.True(f.until(() => chat.isOpen));
        f.host.pointerMove(new Vector3(cards.handSlots[0], 0), down: false);
        foreach (var (text, key) in new[] { ("1", Key.D1), ("2", Key.D2) })
        {
            f.world.input.typeText(text);
            f.host.press(key);
        }
        f.host.press(Key.Left);
        f.host.press(Key.Up);
        Assert.Equal("12", chat.inputText);
        f.host.press(Key.Enter);
        f.host.step(3);
        Assert.False(chat.isOpen);
        Assert.Equal("12", control.pendingChat);
        Assert.Equal(-1, keys.pickedSlot);
        Assert.Null(cards.liftedGuest);
        Assert.Equal(0, control.match!.game.currentPlayer.playedCardsInMove);

        // A long message: the field shows its end, inside the field.
        control.showChatMessages();
        Assert.True(f.until(() => chat.isOpen));
        string longText = string.Concat(Enumerable.Repeat("Buongiorno Berta! ", 12));
        f.world.input.typeText(longText);
        f.host.step(2);
        Assert.Equal(("12" + longText)[..Math.Min(("12" + longText).Length, ChatManager.kMaxInputLength)], chat.inputText);
        f.shot("online-chat-long-input.png");
        Assert.True(chat.chatInput.bounds.width <= chat.chatInput.maxWidth + 0.01f, "the text runs out of the field");
        Assert.EndsWith("|", chat.chatInput.text);
        ChatManager.HideChat();
        Assert.True(f.until(() => !chat.isOpen));

        // Many lines: the conversation opens at its end and the wheel brings back the older ones.
        var many = Enumerable.Range(0, 30).Select(i => new PlayerMessage { message = "Line " + i, participantId = b.online.uid, messageCount = i }).ToList();
        ChatManager.ShowChat(many, null, null);
        f.host.runFor(1f);
        Assert.True(chat.scrollRect.maxOffset > 0f);
        Assert.Equal(chat.scrollRect.maxOffset, chat.scrollRect.offset, 0.01f);
        f.host.pointerMove(chat.scrollRect.transform.position, down: false);
        f.world.input.addScroll(2f);
        f.host.step();
        Assert.True(chat.scrollRect.offset < chat.scrollRect.maxOffset - 2f, "the wheel did not scroll");
        f.shot("online-chat-scrolled.png");
        ChatManager.HideChat();
    }
}
