-- Each draw's commitment names the commitment of the draw before it (voided draws too), so the draws form one
-- chain and a commitment a player kept binds every draw before it. prev is that earlier commitment, 64 zeros for
-- the first draw of the books; draws sealed before this have none and keep their commitment of their own.
ALTER TABLE draws ADD COLUMN prev TEXT;
