-- A submission can name itself: the id the client gives each press of Bet, kept while it waits and sent again only
-- with the same submission. The books take one slip per player, draw and id, so two presses with the same stakes
-- are two bets and a resent one is known. A slip with an id keeps no digest of its text: equal text is no repeat.
ALTER TABLE slips ADD COLUMN submission_id TEXT;
CREATE UNIQUE INDEX slips_once_by_id ON slips (ur_id, slot_id, submission_id);
