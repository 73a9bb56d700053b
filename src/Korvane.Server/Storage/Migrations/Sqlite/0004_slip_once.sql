-- A slip is taken once: the digest of its text, unique per player and draw, so a repeat of a booked slip (a
-- second press of Bet, a retry after a lost reply) is known and not booked again. Slips booked before have none.
ALTER TABLE slips ADD COLUMN play_digest BLOB;
CREATE UNIQUE INDEX slips_once ON slips (ur_id, slot_id, play_digest);
