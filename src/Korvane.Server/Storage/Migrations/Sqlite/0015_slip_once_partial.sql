-- A slip is found again by its submission id when it has one, else by the digest of its text (migration 0008), so
-- each slip has at most one of the two and the other is null; a unique index holds no rule for a null. Each index
-- now keeps only the slips that have its column: a bet writes one entry for the repeat check where it wrote two,
-- and the lookups, which ask for a value (so the column is not null), keep to the same index.
DROP INDEX slips_once;
CREATE UNIQUE INDEX slips_once ON slips (ur_id, slot_id, play_digest) WHERE play_digest IS NOT NULL;
DROP INDEX slips_once_by_id;
CREATE UNIQUE INDEX slips_once_by_id ON slips (ur_id, slot_id, submission_id) WHERE submission_id IS NOT NULL;
